using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using QEL;
using QEL.Log;
using QEL.ResourceManagement;
using UI;

namespace GameBootLogic;

/// <summary>
/// The boot component on the root object of the first scene: reads the application facts, binds the boot
/// screen, sets up logging, screen and deep links, runs the retried boot sequence that ends with the hand-over
/// to the hot-update game logic, and tears down what it set up when the application quits.
/// </summary>
public sealed partial class GameBoot : Behaviour
{
    public const string INIT_TIPS_KEY = "INIT_TIPS";
    public const string UNIVERSAL_UDID_KEY = "universal_udid_key";
    public const string NEED_ORV_LOGOUT_KEY = "need_orv_logout";
    private const int MaxUdidLength = 128;

    public static readonly IReadOnlyDictionary<string, string> sInitTips = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["en"] = "Initializing game\u2026",
        ["cn"] = "游戏正在初始化\u2026",
        ["sp"] = "Inicializando el juego\u2026",
        ["fr"] = "Initialisation du jeu\u2026",
        ["id"] = "Menginisialisasi\u2026",
    };

    internal static float sLastCalcDownloadedSize;
    internal static float sLastCalcDownloadSpeedTime;
    internal static float sDownloadSpeed;

    public string env = "";
    public AssetType assetType = AssetType.RemoteBundle;
    public List<string> gateAddrs = new();
    public int gameServerID;
    public Level logLevel = Level.ALL;

    private bool mIsSkippedSuggestion;
    private readonly CancellationTokenSource mCancelBoot = new();
    private bool mInited;
    private bool mStarted;
    private Task? mBootTask;

    public static UILoginLogo? UILogo { get; private set; }

    public IReadOnlyList<string> GateAddrs => gateAddrs;

    public int GameServerID => gameServerID;

    /// <summary>The running boot sequence with its continuation (tests await it).</summary>
    public Task? BootTask => mBootTask;

    public bool IsInited => mInited;

    /// <summary>Raised when the boot sequence finished with the hand-over done.</summary>
    public static event Action? BootFinished;

    /// <summary>
    /// Raised with the failure when the boot stops at a dialog that only the player can answer: after the last
    /// attempt, before the failure dialog asks the player to restart, and in the content update when content could
    /// not be downloaded or the disk is full. A host where nobody can answer the dialog ends the run instead.
    /// </summary>
    public static event Action<string>? BootGaveUp;

    private static void BootStopsAtDialog(string reason) => BootGaveUp?.Invoke(reason);

    /// <summary>
    /// Whether a development build opens its expression console at start (the program's --no-dev-console and test
    /// runs that do not test the console turn it off). Release builds never open it.
    /// </summary>
    public static bool OpenDevelopmentConsole { get; set; } = true;

    /// <summary>True once every boot step is done and the game logic has taken over.</summary>
    public bool HandedOver { get; private set; }

    protected override void Awake()
    {
        AppInfos.Init(env);
        GameObject? logo = GameObject.FindByFullPath("UILoginLogo");
        UILogo = new UILoginLogo { Root = logo ?? throw new InvalidOperationException("The boot object has no \"UILoginLogo\" child.") };
        UILogo.SetActive(true);
        UILogo.SetProgressPhase(GameBootPhase.Init);
        UILogo.SetPromptText(ChooseInitTip());
        DontDestroyOnLoad(GameObject);
        Init();
    }

    internal static string ChooseInitTip()
    {
        string stored = PlayerPrefs.GetString(INIT_TIPS_KEY, "");
        if (stored.Length > 0) return stored;
        string language = PlayerPrefs.GetString(QEL.Localization.LocalizationMgr.LL_PLAYERPREFS_KEY, "en");
        return sInitTips.TryGetValue(language, out string? tip) ? tip : sInitTips["en"];
    }

    private void Init()
    {
        if (AppInfos.IsDebug) LogDispatcher.TryCreate();
        D.SetEnable(AppInfos.IsDebug, logLevel);
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.SleepTimeout = Engine.SleepTimeout.NeverSleep;
        HotFix.HotFixMgr.AllowLocalOverrides = AppInfos.IsDebug || BuildSettings.AllowModuleOverrides;
        if (AppInfos.IsDebug && GameObject.FindByFullPath("Reporter") is { } reporter) reporter.SetActive(true);
        StartEvaluationConsole();
        Application.DeepLinkActivated += OnDeepLinkActivated;
        if (!string.IsNullOrEmpty(Application.AbsoluteUrl)) HandleDeepLink(Application.AbsoluteUrl);
        mInited = true;
        BootAnalytics.Current.TraceApplicationLog("GameBoot_Init");
        ShowNetworkInfo();
    }

    /// <summary>
    /// The developers' expression console, in development builds on the desktop player only; the call is compiled
    /// out of release builds, so no setting or override file can open the port there.
    /// </summary>
    private static void StartEvaluationConsole()
    {
        if (!OpenDevelopmentConsole) return;
        if (!Application.IsEditor && Application.Platform != RuntimePlatform.WindowsPlayer) return;
        QEL.Plimo.DevelopmentConsole.Start(new QEL.Plimo.EvaluationConsoleSettings());
    }

    internal static void ShowNetworkInfo()
    {
        if (UILogo == null) return;
        if (Application.InternetReachability == NetworkReachability.NotReachable) UILogo.ShowNetworkFailedMsg("Text_Network_Not_Reachable");
        else UILogo.HideNetworkFailedMsg();
    }

    protected override void Start()
    {
        mStarted = true;
        ShowNetworkInfo();
        BootAnalytics.Current.TraceApplicationLog("GameBoot_Start");
        BootAnalytics.Current.StartRecordLoadingTime("Gameboot.Start", 1);
        UILogo?.SetProgressPhase(GameBootPhase.Start);
        BootAnalytics.Current.TraceApplicationLog("GameBoot_BootStart");
        mBootTask = RunBoot();
    }

    private async Task RunBoot()
    {
        await BootAsync(mCancelBoot.Token);
        BootAnalytics.Current.StopRecordLoadingTime("Gameboot.Start");
        // A boot that ended in its failure dialog (and maybe a restart) has handed nothing over.
        if (!HandedOver) return;
        BootAnalytics.Current.TraceApplicationLog("GameBoot_BootEnd");
        ShowNetworkInfo();
        BootFinished?.Invoke();
    }

    protected override void OnApplicationQuit() => DeInit();

    protected override void OnDestroy()
    {
        if (D.I != null) D.I.Debug("GameBoot be destroyed");
        DeInit();
    }

    private void DeInit()
    {
        if (!mInited) return;
        mInited = false;
        Application.DeepLinkActivated -= OnDeepLinkActivated;
        QEL.Plimo.DevelopmentConsole.Stop();
        D.DeInit();
    }

    private void OnDeepLinkActivated(string url)
    {
        HandleDeepLink(url);
        // The engine reports the launch link as an event right after the first scene loads: that one is
        // only handled; a link arriving while the game runs restarts it.
        if (mStarted) RestartAfterDeepLink().Forget();
    }

    private static async Task RestartAfterDeepLink()
    {
        await EngineTask.Delay(1.0);
        PlatformUtil.RestartGame();
    }

    internal static void HandleDeepLink(string? link)
    {
        if (string.IsNullOrEmpty(link)) return;
        try
        {
            var uri = new Uri(link, UriKind.Absolute);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "host: {0}, path: {1}, query: {2}", uri.Host, uri.AbsolutePath, LogRedactor.Redact(uri.Query)));
            if (!string.Equals(uri.Host, BuildSettings.DeepLinkHost, StringComparison.OrdinalIgnoreCase)) return;
            foreach (string part in uri.Query.TrimStart('?').Split('&'))
            {
                string[] pair = part.Split('=');
                if (pair.Length != 2) continue;
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "deeplink param key: {0}, value: {1}", pair[0], LogRedactor.RedactValue(pair[0], pair[1])));
                if (pair[0] != "udid") continue;
                if (!IsAcceptableUdid(pair[1]))
                {
                    Debug.LogWarning("deeplink udid refused: at most 128 characters of letters, digits and @._- are accepted");
                    continue;
                }
                PlayerPrefs.SetInt(NEED_ORV_LOGOUT_KEY, 1);
                PlayerPrefs.SetString(UNIVERSAL_UDID_KEY, pair[1]);
                PlayerPrefs.Save();
            }
        }
        catch (UriFormatException e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Failed to parse deep link: {0}, error: {1}", LogRedactor.Redact(link), e));
        }
    }

    /// <summary>A device id from a link is stored only when it is short and plain: at most 128 of [A-Za-z0-9@._-].</summary>
    internal static bool IsAcceptableUdid(string value) =>
        value.Length <= MaxUdidLength && value.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '@' or '.' or '_' or '-');

    /// <summary>Calls a static method of a loaded code module by name; failures are only logged.</summary>
    public static void InvokeStaticMethod(string assemblyName, string typeName, string methodName, object?[]? args)
    {
        try
        {
            Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
            Assembly? module = loaded.FirstOrDefault(a => string.Equals(a.GetName().Name, assemblyName, StringComparison.Ordinal));
            if (module == null)
            {
                if (D.I != null) D.I.DebugFormat("can not find assembly {0}. current domain assemblies: {1}", assemblyName, string.Join("\t", loaded.Select(a => a.GetName().Name)));
                module = Assembly.Load(assemblyName);
            }
            Type type = module.GetType(typeName, throwOnError: true)!;
            MethodInfo? method = type.GetMethod(methodName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
            method?.Invoke(null, args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (D.I != null) D.I.ErrorFormat("InvokeStaticMethod {0}.{1}.{2} error: {3}", assemblyName, typeName, methodName, e);
        }
    }
}
