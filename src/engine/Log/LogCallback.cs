namespace Engine;

/// <summary>Listener for console entries, called on the thread that wrote the entry.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
