namespace ORV.Utils;

/// <summary>
/// The SDK's name for the engine's secret masker (<see cref="Engine.SecretMasker"/>): the SDK registers the
/// credentials it holds, and log lines, statistics and event records pass through <see cref="Scrub"/>.
/// </summary>
public static class TokenMask
{
    public const string Mask = Engine.SecretMasker.Mask;

    /// <summary>Registers a credential for this engine run (short values and plain numbers are ignored).</summary>
    public static void Register(string? secret) => Engine.SecretMasker.Register(secret);

    /// <summary>Diagnostic text with every secret masked.</summary>
    public static string Scrub(string? text) => Engine.SecretMasker.Text(text);

    /// <summary>The mask for a non-empty value, "" for an empty one (so absence stays visible).</summary>
    public static string Of(string? token) => string.IsNullOrEmpty(token) ? "" : Mask;
}
