using System;

namespace QEL;

/// <summary>
/// Process-wide facts of the application: debug switch, versions, environment and build constants.
/// Fixed once at start by <see cref="Init"/>; the local override file can change three of them.
/// </summary>
public static class AppInfos
{
    public const string Env = "gold";

    private static System.Version? sClientVersion;

    public static bool IsDebug { get; set; }

    public static string Version { get; set; } = Engine.Application.Version;

    public static string PatchVersion { get; set; } = "none";

    public static EnvironmentType EnvType { get; set; } = EnvironmentType.Dev;

    /// <summary>The platform's version value of <see cref="Version"/>, parsed on first read.</summary>
    public static System.Version ClientVersion => sClientVersion ??= System.Version.Parse(Version);

    public static string BundleID => BuildSettings.BundleId;

    public static string iOSAppID => BuildSettings.IOSAppId;

    public static string UrlScheme => BuildSettings.BundleId;

    public static string GameID => BuildSettings.GameId;

    public static string BuildVersion => BuildSettings.BuildVersion;

    public static string GitBranch => BuildSettings.GitBranch;

    public static string GitCommitID => BuildSettings.GitCommitId;

    internal static TrickConfig sTrickConfig = new();

    /// <summary>Loads the override file and settles the debug switch, the version and the environment.</summary>
    public static void Init(string? env)
    {
        sTrickConfig = TrickConfig.Load();
        IsDebug = IsDebug || sTrickConfig.GetBool(TrickConfig.KEY_ENABLE_DEBUG, false);
        string envName = sTrickConfig.GetString(TrickConfig.KEY_ENV_NAME, "");
        string clientVersion = sTrickConfig.GetString(TrickConfig.KEY_CLIENT_VERSION, "");
        if (clientVersion.Length > 0)
        {
            Version = clientVersion;
            sClientVersion = null;
        }
        if (envName.Length == 0) envName = BuildSettings.EnvName;
        EnvType = envName switch
        {
            "beta" => EnvironmentType.Beta,
            "gold" => EnvironmentType.Gold,
            _ => EnvironmentType.Dev,
        };
    }

    /// <summary>Stores the environment name in the override file; it takes effect at the next start.</summary>
    public static void SaveTrickConfig(string envName)
    {
        sTrickConfig ??= new TrickConfig();
        sTrickConfig.SetString(TrickConfig.KEY_ENV_NAME, envName);
        sTrickConfig.Save();
    }

    /// <summary>Back to the start values (tests start each case from a fresh process state).</summary>
    internal static void ResetForTests()
    {
        IsDebug = false;
        Version = Engine.Application.Version;
        PatchVersion = "none";
        EnvType = EnvironmentType.Dev;
        sClientVersion = null;
        sTrickConfig = new TrickConfig();
    }
}
