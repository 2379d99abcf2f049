/*
 * Plays the attribution service in tests: Start and TrackEvent store their arguments for the test
 * to read, queries call back at once on the caller's thread, and the push token and global
 * parameters are ignored.
 */
using System;
using System.Collections.Generic;
using QEL;
using QEL.Analytics;

namespace GameBootLogic.Tests;

/// <summary>An attribution service that records what it was asked, as the hub expects of the real one.</summary>
public sealed class RecordingAttribution : IAttributionService
{
    public List<AttributionConfig> Starts { get; } = new();

    public List<(string Token, IReadOnlyDictionary<string, string> Parameters, double? Revenue, string? Currency, string? TransactionId)> Events { get; } = new();

    /// <summary>
    /// Null until Start is called, and replaced by each later Start. A test can invoke it to report
    /// an attribution change to the hub.
    /// </summary>
    public Action<AdjustAttributionInfo>? Changed { get; private set; }

    public string? Adid { get; set; }

    public void Start(AttributionConfig config, Action<AdjustAttributionInfo> attributionChanged)
    {
        Starts.Add(config);
        Changed = attributionChanged;
    }

    public string? GetAdid() => Adid;
    /// <summary>
    /// An unset Adid reaches the callback as an empty string, while the overload without a callback
    /// returns null.
    /// </summary>
    public void GetAdid(Action<string> callback) => callback(Adid ?? "");
    public void GetIdfa(Action<string> callback) => callback("");
    public void GetIdfv(Action<string> callback) => callback("");
    public void GetLastDeeplink(Action<string> callback) => callback("");
    public void SetPushToken(string token) { }
    public void AddGlobalCallbackParameter(string key, string value) { }

    public void TrackEvent(string token, IReadOnlyDictionary<string, string> callbackParameters, double? revenue, string? currency, string? transactionId) =>
        Events.Add((token, callbackParameters, revenue, currency, transactionId));
}
