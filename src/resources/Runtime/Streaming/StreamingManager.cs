using System;

namespace QEL.ResourceManagement;

/// <summary>The background retrieval of bundle groups, as far as its completion event goes.</summary>
public static class StreamingManager
{
    /// <summary>Raised on the main thread each time the background retrieval of a group completes.</summary>
    public static event Action<string>? OnGroupRetrieveCompleted;

    internal static void RaiseGroupRetrieveCompleted(string group) => OnGroupRetrieveCompleted?.Invoke(group);
}
