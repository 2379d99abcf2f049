using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using ORV.Utils;
using Engine;

namespace ORV;

/// <summary>
/// Server feature switches; applying them also configures the SDK's logging and the chat transport flag. The
/// switches the server sent are values of the engine run (<see cref="SdkRunState"/>).
/// </summary>
public static class OrvSwitch
{
    public const string Key_SdkStats = "enable_sdkstats";
    public const string Key_OrvRefreshToken = "enable_orv_refreshtoken";
    public const string Key_PrivateChatHistorySync = "enable_sync_private_history";
    public const string Tag = "OrvSwitch";

    private static Dictionary<string, object?> switchDict { get => SdkRunState.Current.Switches; set => SdkRunState.Current.Switches = value; }
    private static ConcurrentDictionary<string, bool> CachedSwitchValue => SdkRunState.Current.SwitchAnswers;

    /// <summary>Whether an Android chat manager exists; only then does chat switch to the Android transport. An engine hook the app sets: configuration.</summary>
    public static Func<bool> AndroidChatAvailable { get; set; } = () => Engine.Application.Platform == Engine.RuntimePlatform.Android;

    public static void UpdateSwitchFromServer(Dictionary<string, object?>? dict)
    {
        if (dict == null) return;
        switchDict = dict;
        try { InitLogConfig(dict); }
        catch (Exception e)
        {
            LogUtil.I?.Log("update switch from server, failed." + e.Message);
        }
    }

    public static void InitLogConfig(Dictionary<string, object?> dict)
    {
        if (dict.TryGetValue("enable_log", out var v) && v != null) UploadLogUtil.Instance.IsEnableLog = IsOn(v);
        if (dict.TryGetValue("enable_batchlog", out v) && v != null) UploadLogUtil.Instance.IsEnableBatchLog = IsOn(v);
        if (dict.TryGetValue("enable_collectlog", out v) && v != null) LogUtil.SetCollectLogEnable(IsOn(v));
        if (switchDict.TryGetValue("enable_upload_logcache", out v) && v != null)
        {
            var orders = new List<UploadLogCacheData>();
            if (MiniJSON.Deserialize(MiniJSON.ToText(v)) is Dictionary<string, object?> obj && obj.TryGetValue("data", out var data) && data is List<object?> items)
                foreach (var item in items) orders.Add(UploadLogCacheData.FromJson(MiniJSON.Serialize(item)));
            LogUtil.UploadLogCache(orders).Forget();
        }
        LogUtil.AddNativeLog();
        // Chat switches to the Android transport only where the Android chat manager exists.
        GlobalUtil.sIsMobileWebsocketChat = AndroidChatAvailable();
        UploadLogUtil.Instance.UploadBatchLog();
    }

    private static bool IsOn(object value)
    {
        if (value is not string text) throw new InvalidCastException("A log switch must be a text, not " + value.GetType().Name);
        return text.ToLowerInvariant() == "true";
    }

    public static bool GetSwitch(string key, bool defaultValue)
    {
        if (CachedSwitchValue.TryGetValue(key, out bool cached)) return cached;
        var dict = switchDict;
        if (!dict.TryGetValue(key, out var value)) return defaultValue;
        bool answer = value == null ? defaultValue : string.Equals(MiniJSON.ToText(value)?.ToLowerInvariant(), "true", StringComparison.Ordinal);
        CachedSwitchValue[key] = answer;
        return answer;
    }
}
