namespace QEL.ResourceManagement;

/// <summary>What a streaming group does with a bundle whose step failed.</summary>
public enum DownloadErrorHandleStrategy
{
    Interrupt = 0,
    AppendRetry = 1,
    ImmediateRetry = 2,
}
