namespace QEL.ResourceManagement;

/// <summary>
/// The resource framework's settings asset. Until the framework's settings registry is in place the
/// one instance is <see cref="Instance"/>; the defaults are those of a new asset.
/// </summary>
public sealed class ResourceSettings
{
    /// <summary>Placeholder root that names no server; the boot sets the real root from the entrance.</summary>
    public const string PlaceholderRoot = "http://content.invalid/";

    public static ResourceSettings Instance { get; set; } = new();

    public string? projectName;
    public string? projectRoot;
    public string? resRoot;
    public string? appVersion;
    public string? videoSavePath;
    public string? emojiPath;
    public string[]? proxyPaths;
    public string[]? variants;
    public bool frameInstantiate;
    public float instantiateTime = 6f;
    public bool assetPathCaseSensitive;
    public string assetRootPath = PlaceholderRoot;
    public int cacheExpirationDelay = 30;
    public int concurrentDownloadCount = 10;
    public int downloadTryCount = 5;
    public bool enableDiffUpgrade = true;

    /// <summary>Largest unwrapped manifest entry accepted from a file or the network (bytes).</summary>
    public long manifestSizeLimit = 256L * 1024 * 1024;

    /// <summary>Largest unwrapped diff table accepted (bytes).</summary>
    public long diffTableSizeLimit = 64L * 1024 * 1024;

    /// <summary>Largest unwrapped source list accepted (bytes).</summary>
    public long sourceListSizeLimit = 16L * 1024 * 1024;
}
