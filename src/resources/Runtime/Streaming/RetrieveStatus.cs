namespace QEL.ResourceManagement;

/// <summary>Where a streaming group's retrieval stands.</summary>
public enum RetrieveStatus
{
    None = 0,
    Waiting = 1,
    Retrieving = 2,
    Suspended = 3,
    Completed = 4,
}
