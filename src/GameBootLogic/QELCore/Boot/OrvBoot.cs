using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using ORV;

namespace QEL;

/// <summary>The boot's wrapper of the SDK start and the entrance request.</summary>
public sealed class OrvBoot : Singleton<OrvBoot>
{
    public const int ENTRANCE_MAX_RECONNECT_COUNT = 3;
    public const int ENTRANCE_TIMEOUT = 30;
    /// <summary>Frame time the entrance request waits for an SDK start under way before it gives up on it.</summary>
    public const double SDK_START_WAIT_LIMIT = 30;
    public const string UNI_UDID_KEY = "universal_udid_key";
    public const string UDID_SUFFIX_KEY = "udid_suffix_key";
    public const string DISABLE_ORV_BI = "DISABLE_ORV_BI";
    public const string UDID_TAIL = "@0077";

    private bool mInitSuccess;
    private bool mInitializing;
    private bool mInitFoundationSuccess;
    private bool mEntranceFetched;
    private EntranceInfo? mEntranceInfo;
    private string mUdid = "";
    private DateTime mInitStart;

    private sealed class AdvertisingIdNotice
    {
        public bool Said;
    }

    // Whether this engine run has said that the device gave no advertising identifier.
    private static readonly RunState<AdvertisingIdNotice> sNoAdvertisingId = new(() => new AdvertisingIdNotice());

    /// <summary>The SDK start in use; tests replace it with one that answers as they need.</summary>
    public static Action<SDKAppInfo, V3SDKManager.ManagerCallback, V3SDKManager.FoundationCallback> StartSdk { get; set; } =
        (info, init, foundation) => V3SDKManager.Instance.Init(info, init, foundation);

    /// <summary>The entrance call in use: (callback (success, message, body)).</summary>
    public static Action<Action<bool, string?, string?>> GetEntrance { get; set; } =
        callback => V3SDKManager.Instance.GetEntrance((ok, message, data) => callback(ok, message, data as string), "");

    // Where the last SDK start looked for the name service, and why the last one failed (for the boot's lines).
    private string? mNameAddress;
    private string? mInitFailure;

    public bool IsInitSuccess => mInitSuccess;

    public bool IsInitializing => mInitializing;

    public void InitNamesServices(bool force = false)
    {
        if (!force && (mInitSuccess || mInitializing)) return;
        mInitializing = true;
        mInitStart = Engine.Time.UtcNow;
        EnvironmentType env = AppInfos.EnvType;
        mNameAddress = GetNameUrl(env);
        var info = new SDKAppInfo
        {
            GameId = AppInfos.GameID,
            ClientKey = GetClientKey(env),
            Env = GetEnv(env),
            GameVersion = AppInfos.Version,
            NameAddress = GetNameUrl(env),
            WindowsBundleId = AppInfos.BundleID,
        };
        if (D.I != null)
            D.I.Info("InitNamesServices: " + JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["GameId"] = info.GameId, ["GameVersion"] = info.GameVersion, ["Env"] = info.Env.ToString(),
                ["NameAddress"] = info.NameAddress, ["WindowsBundleId"] = info.WindowsBundleId,
            }, EntranceJsonContext.Default.DictionaryStringString));
        StartSdk(info, OnInit, OnFoundation);
    }

    private string Ms(DateTime since) => ((long)(Engine.Time.UtcNow - since).TotalMilliseconds).ToString(CultureInfo.InvariantCulture);

    private void OnInit(bool success, string? message, string? data)
    {
        mInitializing = false;
        if (mInitSuccess)
        {
            if (D.I != null) D.I.Info("V3SDKManager already initialized");
            return;
        }
        mInitSuccess = success;
        BootAnalytics.Current.TraceApplicationLog("InitNamesServices", new Dictionary<string, string>
        {
            ["duration"] = Ms(mInitStart), ["success"] = success ? "True" : "False", ["message"] = message ?? "",
        });
        if (success)
        {
            if (D.I != null) D.I.Debug("V3SDKManager Init success");
            InitAICS();
        }
        else
        {
            // Its first line: the SDK's text may carry the stack of the transfer's error after it.
            string first = (message ?? "").Split('\n')[0].TrimEnd('\r');
            mInitFailure = first.Length == 0 ? "no reason given" : first;
            if (D.I != null) D.I.Error("V3SDKManager Init failed: " + message);
        }
    }

    private void OnFoundation(bool success)
    {
        mInitFoundationSuccess = success;
        if (D.I != null) D.I.InfoFormat("V3SDKManager FoundationCallback success: {0}", success);
        if (success) BootAnalytics.Current.InitAdjust(GetUdid());
        BootAnalytics.Current.TraceApplicationLog("InitNamesServicesFoundation", new Dictionary<string, string>
        {
            ["success"] = success ? "True" : "False", ["duration"] = Ms(mInitStart),
        });
        // The foundation's success means the device gave an advertising identifier; the desktop has none. Said once
        // per engine run: every SDK start of every boot attempt asks again, and the answer does not change.
        if (!success && !sNoAdvertisingId.Current.Said)
        {
            sNoAdvertisingId.Current.Said = true;
            Engine.Debug.Log("The device gave no advertising identifier; the SDK start goes on without one.");
        }
    }

    /// <summary>Customer-service settings: the device id, the game language and the debug log file.</summary>
    public void InitAICS()
    {
        var config = ORV.SDK.AICS.AicsParamConfig.Current();
        config.Udid = GetUdid();
        config.GameLanguage = PlayerPrefs.GetString("LOCALIZATION_LANGUAGE_PLAYER_SETTING", "en");
        config.LogFilePath = LogDispatcher.LogFilePath ?? "";
        // On the desktop the customer-service library is absent and the update answers false.
        bool updated = ORV.SDK.AICS.SDKAicsManager.Instance.UpdateConfig(config);
        if (D.I != null) D.I.InfoFormat("InitAICS：{0}", updated);
    }

    public EntranceInfo? GetEntranceInfo() => mEntranceInfo;

    public async Task RequestEntranceAsync()
    {
        // A start that never reports would hold the boot for ever: wait a bounded time, then retry later.
        // Tested again at each step of the loop, so a start that reports mid-frame is seen in that frame; the limit
        // counts game time, as the sum of the frames' steps did.
        double since = Engine.Time.GameTimeAsDouble;
        while (mInitializing)
        {
            if (Engine.Time.GameTimeAsDouble - since >= SDK_START_WAIT_LIMIT)
                throw new LoginFailedMessage("V3SDKManager init failed",
                    "the name service at " + mNameAddress + " gave no answer within " + SDK_START_WAIT_LIMIT.ToString(CultureInfo.InvariantCulture) + " s");
            await EngineTask.NextStep();
        }
        if (!mInitSuccess)
        {
            string cause = "the name service at " + mNameAddress + " failed: " + (mInitFailure ?? "no reason given");
            await EngineTask.Delay(0.3);
            InitNamesServices(false);
            throw new LoginFailedMessage("V3SDKManager init failed", cause);
        }
        // A loop of its own rather than Engine.Retry: its pauses count game time like the boot's other waits, and come
        // only after the third and the fourth failed try (the last pause before giving up), a schedule no retry policy
        // draws.
        mEntranceFetched = false;
        int tries = 0;
        while (!mEntranceFetched)
        {
            if (tries > ENTRANCE_MAX_RECONNECT_COUNT) throw new LoginFailedMessage("Network Error: EntranceReq failed");
            tries++;
            try
            {
                using CancellationTokenSource limit = EngineTask.CancelAfter(ENTRANCE_TIMEOUT);
                string body = await PullEntranceAsync(limit.Token);
                if (D.I != null) D.I.InfoFormat("entranceData: {0}", LogRedactor.Redact(body));
                var info = EntranceInfo.Parse(body);
                info.OnInit();
                // Published only once it is whole: a failing OnInit leaves the previous record in place.
                mEntranceInfo = info;
                mEntranceFetched = true;
                if (D.I != null) D.I.Info("get entrance success");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One line per try: the reason, no stack frames (the request's own trace line has the details).
                if (D.I != null) D.I.Error("entrance try " + tries + " failed: " + e.Message);
                else Engine.Debug.LogError("entrance try " + tries + " failed: " + e.Message);
            }
            if (tries >= ENTRANCE_MAX_RECONNECT_COUNT && !mEntranceFetched) await EngineTask.Delay(3);
        }
    }

    public async Task<string> PullEntranceAsync(CancellationToken token)
    {
        DateTime start = Engine.Time.UtcNow;
        var done = EngineTask.CreateCompletionSource<string>();
        GetEntrance((status, message, body) =>
        {
            BootAnalytics.Current.TraceApplicationLog("PullEntranceAsync", new Dictionary<string, string>
            {
                ["duration"] = Ms(start), ["status"] = status ? "True" : "False", ["msg"] = message ?? "",
            });
            if (status) done.TrySetResult(body ?? "");
            else
            {
                if (D.I != null) D.I.Error(LogRedactor.Redact(message));
                done.TrySetException(new LoginFailedMessage("SDKAuth GetEntrance failed"));
            }
        });
        using (token.Register(() => done.TrySetCanceled(token)))
            return await done.Task;
    }

    public string GetUdid()
    {
        string stored = PlayerPrefs.GetString(UNI_UDID_KEY, "");
        if (mInitSuccess || mInitFoundationSuccess || stored.Length > 0)
        {
            if (mUdid.Length > 0) return mUdid;
            if (stored.Length > 0) return mUdid = stored;
            mUdid = Foundation.GetUDID() + GetUdidSuffix() + UDID_TAIL;
            // Made from the SDK's UDID, which is on the disk by now, and the saved suffix: a copy lost to a power
            // cut is made again the same, so it reaches the disk with the boot's next save.
            PlayerPrefs.SetString(UNI_UDID_KEY, mUdid);
            return mUdid;
        }
        if (D.I != null) D.I.Error("GetUdid: Foundation not init");
        return "";
    }

    public static string GetPrefNameKey(EnvironmentType env) => "NAME_URL_" + env.ToString().ToUpperInvariant();

    public static void SetNameUrl(EnvironmentType env, string url)
    {
        PlayerPrefs.SetString(GetPrefNameKey(env), url);
        PlayerPrefs.Save();
    }

    public static string GetNameUrl(EnvironmentType env)
    {
        string stored = Enum.IsDefined(env) ? PlayerPrefs.GetString(GetPrefNameKey(env), "") : "";
        if (stored.Length > 0) return stored;
        return env switch
        {
            EnvironmentType.Beta => OrvBootSettings.BetaNameUrl,
            EnvironmentType.Gold => OrvBootSettings.GoldNameUrl,
            _ => OrvBootSettings.DevNameUrl,
        };
    }

    public static string GetClientKey(EnvironmentType env) => env switch
    {
        EnvironmentType.Beta => OrvBootSettings.BetaClientKey,
        EnvironmentType.Gold => OrvBootSettings.GoldClientKey,
        _ => OrvBootSettings.DevClientKey,
    };

    public static Names.Env GetEnv(EnvironmentType env) => env switch
    {
        EnvironmentType.Beta => Names.Env.beta,
        EnvironmentType.Gold => Names.Env.gold,
        _ => Names.Env.dev,
    };

    public static void SetUniversalUdid(string id)
    {
        PlayerPrefs.SetString(UNI_UDID_KEY, id);
        PlayerPrefs.Save();
    }

    public static string GetUniversalUdid() => PlayerPrefs.GetString(UNI_UDID_KEY, "");

    public static void SaveUdidSuffix(string suffix)
    {
        PlayerPrefs.SetString(UDID_SUFFIX_KEY, suffix);
        PlayerPrefs.Save();
    }

    public static string GetUdidSuffix() => PlayerPrefs.GetString(UDID_SUFFIX_KEY, "");

    public static void SetEnableOrvBi(bool enable)
    {
        PlayerPrefs.SetInt(DISABLE_ORV_BI, enable ? 0 : 1);
        PlayerPrefs.Save();
    }
}
