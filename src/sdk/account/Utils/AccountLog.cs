using System.Globalization;

namespace ORV.Utils;

/// <summary>
/// The account layer's one way to the SDK log, the batched event log and the collector: every
/// line passes through <see cref="Redact"/> first, so reply bodies and parameter maps may be
/// written without leaking a credential.
/// </summary>
internal static class AccountLog
{
    public static void Log(string? message)
    {
        var log = LogUtil.I;
        if (log != null) log.Log(Redact.Text(message));
    }

    public static void Log(string format, params object?[] args)
    {
        var log = LogUtil.I;
        if (log != null) log.Log(Redact.Text(F(format, args)));
    }

    public static void Error(string? message)
    {
        var log = LogUtil.I;
        if (log != null) log.LogError(Redact.Text(message));
    }

    public static void Warning(string? message) => Engine.Debug.LogWarning(Redact.Text(message));

    public static void Batch(string action, string? message, string? platform) =>
        UploadLogUtil.Instance.SaveBatchLog(action, Redact.Text(message), platform);

    public static void Upload(string action, string? code, string? message, string? platform, string? extension = null) =>
        UploadLogUtil.Instance.UploadCallback(action, Redact.Text(code), Redact.Text(message), Redact.Text(platform), extension == null ? null : Redact.Text(extension));

    public static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>The text form used in messages: null as "", records by their (masked) text.</summary>
    public static string T(object? value) => Redact.Value(value);

    /// <summary>The text form of any value, unmasked, for text handed to the game.</summary>
    public static string Plain(object? value) => value switch
    {
        null => "",
        string s => s,
        System.Collections.Generic.IDictionary<string, object?> d => MiniJSON.Serialize(d),
        System.Collections.Generic.IDictionary<string, string?> d => MiniJSON.Serialize(d),
        _ => MiniJSON.ToText(value) ?? value.ToString() ?? "",
    };
}
