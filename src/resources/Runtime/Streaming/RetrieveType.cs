namespace QEL.ResourceManagement;

/// <summary>Whether a group request starts at once or waits in the background queue.</summary>
public enum RetrieveType
{
    Immediately = 0,
    Background = 1,
}
