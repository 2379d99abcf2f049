namespace ORV;

/// <summary>Routine wait of a number of seconds of scaled game time (does not end while the time scale is 0).</summary>
public sealed class OrvWaitForSeconds
{
    public OrvWaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
