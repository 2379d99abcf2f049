using System;
using System.Globalization;
using System.IO;

namespace Engine;

/// <summary>Application facts, folders, focus and pause state, deep links and quitting.</summary>
public static class Application
{
    private static NetworkReachability? sReachabilityOverride;
    private static Action<string> sUrlOpener = DefaultOpenUrl;

    public static string PersistentDataPath { get; private set; } = "";
    /// <summary>Read-only content shipped with the program.</summary>
    public static string PackagedDataPath { get; private set; } = "";
    public static string TemporaryCachePath { get; private set; } = "";

    public static string Identifier { get; private set; } = EngineOptions.DefaultIdentifier;
    public static string ProductName { get; private set; } = EngineOptions.DefaultProductName;
    public static string CompanyName { get; private set; } = EngineOptions.DefaultCompanyName;
    public static string Version { get; private set; } = "1.0.0";
    public static string BuildNumber { get; private set; } = "1";

    /// <summary>The player kind; tests switch it to act as Android or iOS.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.WindowsPlayer;

    public static bool IsEditor => false;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Language of the system as the engine names it ("English", "ChineseSimplified", ...).</summary>
    public static string SystemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    public static string[] CommandLineArgs { get; private set; } = Array.Empty<string>();

    public static NetworkReachability InternetReachability =>
        sReachabilityOverride ?? (MachineReachability.IsAvailable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    /// <summary>Forces the reported reachability (tests); null restores the machine's.</summary>
    public static NetworkReachability? ReachabilityOverride
    {
        get => sReachabilityOverride;
        set => sReachabilityOverride = value;
    }

    public static bool IsFocused { get; private set; } = true;
    public static bool IsPaused { get; private set; }

    /// <summary>True once <see cref="Quit"/> was called; hosts stop after the current frame.</summary>
    public static bool IsQuitting { get; private set; }

    public static event Action? Quitting;

    /// <summary>A deep link opened the application (from "--deeplink URL" or raised by tests).</summary>
    public static event Action<string>? DeepLinkActivated;

    /// <summary>The last deep link, or "".</summary>
    public static string AbsoluteUrl { get; private set; } = "";

    /// <summary>How URLs are opened; replace it in tests.</summary>
    public static Action<string> UrlOpener
    {
        get => sUrlOpener;
        set => sUrlOpener = value ?? DefaultOpenUrl;
    }

    public static void OpenUrl(string url)
    {
        try { sUrlOpener(url); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static void RaiseDeepLink(string url)
    {
        AbsoluteUrl = url ?? "";
        var handlers = DeepLinkActivated;
        if (handlers == null) return;
        foreach (Action<string> h in handlers.GetInvocationList())
        {
            try { h(AbsoluteUrl); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static void Quit() => IsQuitting = true;

    /// <summary>Hosts call this when the window gains or loses focus.</summary>
    public static void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        World.ForEachBehaviour(b => b.RunFocus(focused));
    }

    /// <summary>Hosts call this when the window is minimised or restored.</summary>
    public static void SetPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        World.ForEachBehaviour(b => b.RunPause(paused));
    }

    internal static void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Configure(EngineOptions options, string persistent, string packaged, string cache)
    {
        PersistentDataPath = persistent;
        PackagedDataPath = packaged;
        TemporaryCachePath = cache;
        Identifier = options.Identifier;
        ProductName = options.ProductName;
        CompanyName = options.CompanyName;
        Version = options.Version;
        BuildNumber = options.BuildNumber;
        Platform = options.Platform;
        CommandLineArgs = options.Args;
        sReachabilityOverride = options.Reachability;
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
        AbsoluteUrl = "";
        sUrlOpener = DefaultOpenUrl;
        DeepLinkActivated = null;
        Quitting = null;
    }

    private static void DefaultOpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != "mailto"))
        {
            Debug.LogWarning("Not opening a URL that is not http, https or mailto: " + url);
            return;
        }
        var start = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) { start.FileName = "explorer"; }
        else if (OperatingSystem.IsMacOS()) { start.FileName = "open"; }
        else { start.FileName = "xdg-open"; }
        start.ArgumentList.Add(uri.AbsoluteUri);
        System.Diagnostics.Process.Start(start)?.Dispose();
    }

    internal static string LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                ? "ChineseTraditional" : "ChineseSimplified";
        var english = culture.TwoLetterISOLanguageName == "iv" ? "English" : new CultureInfo(culture.TwoLetterISOLanguageName).EnglishName;
        return english.Replace(" ", "", StringComparison.Ordinal);
    }

    internal static string DefaultFolder(string kind) => DefaultFolder(kind, CompanyName, ProductName);

    /// <summary>The user's data or cache folder for this product; "" when the user has no home folder to put it in.</summary>
    internal static string DefaultFolder(string kind, string company, string product)
    {
        // As the data folder's root: a home folder that does not exist yet is still where the folders go (and what a
        // message about them names), not "no home".
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        string root = kind == "cache"
            ? Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } c ? c : home.Length == 0 ? "" : Path.Combine(home, ".cache")
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return root.Length == 0 ? "" : Path.Combine(root, company, product);
    }
}
