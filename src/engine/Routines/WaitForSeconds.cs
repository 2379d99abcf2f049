namespace Engine;

/// <summary>Yielded from a routine: resumes once this many seconds of game time have passed (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
