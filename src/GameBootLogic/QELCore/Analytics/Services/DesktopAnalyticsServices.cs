/*
 * Stands in for the four service interfaces where no platform service exists, and is the default
 * that AnalyticsServices hands out. The answers are chosen so that SdkManager runs its normal
 * path: callbacks are called at once with empty text, tasks are already completed, and the
 * dependency check succeeds. Nothing is stored, so one instance can serve all four roles.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace QEL.Analytics;

/// <summary>
/// The desktop has no attribution, crash-report, analytics-event, messaging or loading-time service: every call is
/// accepted and does nothing (the hub says so once at start).
/// </summary>
public sealed class DesktopAnalyticsServices : IAttributionService, ICrashReporter, IFirebaseServices, ILoadingTimeMonitor
{
    public const string StartLine = "Attribution, crash reports, analytics events, topics and loading times are not sent on the desktop";

    /// <summary>
    /// The callback is never invoked, so attribution loaded from the record file stays unchanged.
    /// </summary>
    public void Start(AttributionConfig config, Action<AdjustAttributionInfo> attributionChanged) { }
    /// <summary>
    /// Null tells SdkManager.UpdateAdid that there is no id, and it keeps the one it has.
    /// </summary>
    public string? GetAdid() => null;
    public void GetAdid(Action<string> callback) => callback("");
    public void GetIdfa(Action<string> callback) => callback("");
    public void GetIdfv(Action<string> callback) => callback("");
    public void GetLastDeeplink(Action<string> callback) => callback("");
    public void SetPushToken(string token) { }
    public void AddGlobalCallbackParameter(string key, string value) { }
    public void TrackEvent(string token, IReadOnlyDictionary<string, string> callbackParameters, double? revenue, string? currency, string? transactionId) { }
    public void SetUserId(string userId) { }
    public void SetCustomKey(string key, string value) { }
    public void Log(string message) { }
    public void RecordException(Exception exception) { }
    public void ReportUncaughtExceptionsAsFatal(bool fatal) { }
    /// <summary>
    /// Must be exactly this text: SdkManager compares it before it sets mFirebaseAvailable.
    /// </summary>
    public Task<string> CheckDependenciesAsync() => Task.FromResult("Available");
    public void SetVerboseLogging() { }
    public Task<string> GetAnalyticsInstanceIdAsync() => Task.FromResult("");
    public void LogEvent(string eventName, string parameterName, double value) { }
    public Task SubscribeAsync(string topic) => Task.CompletedTask;
    public void Init() { }
    public void StartRecordingLoadingTime(string eventName, int sceneIndex) { }
    public void StopRecordingLoadingTime(string eventName) { }
    public void StartLoadingGroup(int sceneIndex) { }
    public void StopLoadingGroup() { }
}
