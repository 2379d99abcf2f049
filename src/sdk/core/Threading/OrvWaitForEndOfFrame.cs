namespace ORV;

/// <summary>Routine wait until the end of the current frame.</summary>
public sealed class OrvWaitForEndOfFrame
{
    public static readonly OrvWaitForEndOfFrame Instance = new();
}
