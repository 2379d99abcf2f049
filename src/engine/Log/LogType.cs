namespace Engine;

/// <summary>Kind of a console entry.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
