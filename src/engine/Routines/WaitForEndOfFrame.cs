namespace Engine;

/// <summary>Yielded from a routine: resumes at the end of the frame, after every late update.</summary>
public sealed class WaitForEndOfFrame
{
}
