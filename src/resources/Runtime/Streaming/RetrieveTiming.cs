namespace QEL.ResourceManagement;

/// <summary>The network a streaming group may be retrieved on.</summary>
public enum RetrieveTiming
{
    AnyTime = 0,
    WifiAvailable = 1,
}
