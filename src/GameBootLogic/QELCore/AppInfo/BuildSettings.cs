namespace QEL;

/// <summary>
/// Constants supplied by the build (package id, SDK game id, build number, source revision). The host may
/// set them before the boot starts; the defaults are those of the development build.
/// </summary>
public static class BuildSettings
{
    public static string BundleId { get; set; } = "com.orv.gameclient";

    /// <summary>Environment name used when the override file names none ("gold" in a release build).</summary>
    public static string EnvName { get; set; } = "gold";

    public static string IOSAppId { get; set; } = "";

    public static string GameId { get; set; } = "gameclient";

    public static string BuildVersion { get; set; } = "67";

    public static string GitBranch { get; set; } = "";

    public static string GitCommitId { get; set; } = "";

    /// <summary>Host of the deep links the application acts on.</summary>
    public static string DeepLinkHost { get; set; } = "gameclient.link";

    /// <summary>Title shown as the game name before the localization tables are loaded.</summary>
    public static string ProductTitle { get; set; } = "GameClient";

    /// <summary>Development builds honour module override files in the persistent-data folder.</summary>
    public static bool AllowModuleOverrides { get; set; }
}
