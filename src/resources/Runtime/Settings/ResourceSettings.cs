using System.Diagnostics.CodeAnalysis;
using Engine;
using QEL.Settings;

namespace QEL.ResourceManagement;

/// <summary>
/// The resource framework's settings asset, read through the settings registry
/// (<see cref="ProjectSettings.Get{T}"/>: the resource framework's loader hook, else the packaged resource
/// "ResourceSettings"). Without a stored asset the defaults of a new one apply.
/// </summary>
public sealed class ResourceSettings : QELProjectSetting<ResourceSettings>
{
    /// <summary>Placeholder root that names no server; the boot sets the real root from the entrance.</summary>
    public const string PlaceholderRoot = "http://content.invalid/";

    private static ResourceSettings? sOverride;
    private static ResourceSettings? sDefaults;
    private static bool sMissing;

    static ResourceSettings()
    {
        // What a run set or found missing ends with it: the next run asks the registry again.
        ResetRegistry.Register("QEL.ResourceManagement.ResourceSettings", () =>
        {
            sOverride = null;
            sMissing = false;
        });
    }

    /// <summary>
    /// The settings in use: one set here (tests, tools), else the registry's asset, else the defaults. A missing asset
    /// is asked for once per engine run (the registry reports it), not on every read. Setting null drops the one set.
    /// </summary>
    [AllowNull]
    public static new ResourceSettings Instance
    {
        get
        {
            if (IsAlive(sOverride)) return sOverride!;
            if (!sMissing)
            {
                ResourceSettings? loaded = LoadOrCreate();
                if (IsAlive(loaded)) return loaded!;
                sMissing = true;
            }
            return IsAlive(sDefaults) ? sDefaults! : sDefaults = new ResourceSettings();
        }
        set => sOverride = value;
    }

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
