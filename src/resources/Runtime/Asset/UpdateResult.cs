namespace QEL.ResourceManagement;

/// <summary>The outcome of the content update; every value above <see cref="NoContent"/> is a failed update.</summary>
public enum UpdateResult
{
    Success = 0,
    NoContent = 1,
    PullManifestFailed = 2,
    Inject = 3,
    UpdateFailed = 4,
}
