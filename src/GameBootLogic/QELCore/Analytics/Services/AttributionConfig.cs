namespace QEL.Analytics;

/// <summary>The attribution service's start settings.</summary>
public sealed record AttributionConfig(string AppToken, bool Sandbox, bool AllowSuppressLogLevel, bool VerboseLog, bool SendInBackground,
    string ExternalDeviceId, string FacebookAppId);
