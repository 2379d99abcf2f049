using System;
using System.Collections.Generic;

namespace QEL.Analytics;

/// <summary>The install-attribution service the hub reports to.</summary>
public interface IAttributionService
{
    /// <summary>Starts the service; attribution changes arrive through the callback.</summary>
    void Start(AttributionConfig config, Action<AdjustAttributionInfo> attributionChanged);

    string? GetAdid();

    void GetAdid(Action<string> callback);

    void GetIdfa(Action<string> callback);

    void GetIdfv(Action<string> callback);

    void GetLastDeeplink(Action<string> callback);

    void SetPushToken(string token);

    void AddGlobalCallbackParameter(string key, string value);

    /// <summary>Sends one event; revenue and transaction id are given for purchases only.</summary>
    void TrackEvent(string token, IReadOnlyDictionary<string, string> callbackParameters, double? revenue, string? currency, string? transactionId);
}
