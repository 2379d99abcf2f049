namespace QEL.ResourceManagement;

/// <summary>Outcome of one retrieval. The member names are the codes' text form in logs and analytics.</summary>
public enum ErrorCode
{
    Unknown = 0,
    Success = 1,
    DiskFull = 2,
    IOException = 3,
    UserCancel = 4,
    DataProcessFailed = 5,
}
