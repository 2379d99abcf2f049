namespace QEL.ResourceManagement;

/// <summary>The cache rule a download task applies before it transfers.</summary>
public enum RetrieveBehaviour
{
    /// <summary>Always transfer (resuming from the temporary file).</summary>
    Always = 0,
    /// <summary>Transfer only when no file exists at the local path.</summary>
    OnDemand = 1,
    /// <summary>Transfer only when the bundle cache does not hold the version and its data file is absent.</summary>
    VersionCache = 2,
}
