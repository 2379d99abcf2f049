namespace QEL.ResourceManagement;

/// <summary>Outcome of a content update; values above <see cref="NoContent"/> are failures.</summary>
public enum UpdateResult
{
    Success = 0,
    NoContent = 1,
    PullManifestFailed = 2,
    Inject = 3,
    UpdateFailed = 4,
}
