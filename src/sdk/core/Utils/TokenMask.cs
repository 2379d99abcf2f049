using System.Collections.Generic;

namespace ORV.Utils;

/// <summary>
/// Keeps credentials out of diagnostic text: every token the SDK holds is registered here, and
/// log lines, statistics and event records pass through <see cref="Scrub"/>.
/// </summary>
public static class TokenMask
{
    public const string Mask = "******";

    private static readonly object sGate = new();
    private static string[] sSecrets = System.Array.Empty<string>();

    /// <summary>Registers a credential, whatever its length; blank values are ignored (they are no credential).</summary>
    public static void Register(string? secret)
    {
        if (string.IsNullOrWhiteSpace(secret)) return;
        lock (sGate)
        {
            if (System.Array.IndexOf(sSecrets, secret) >= 0) return;
            var list = new List<string>(sSecrets) { secret };
            // Longest first, so a token that contains another is masked whole.
            list.Sort((a, b) => b.Length.CompareTo(a.Length));
            sSecrets = list.ToArray();
        }
    }

    /// <summary>The text with every registered credential replaced by the mask.</summary>
    public static string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var secrets = sSecrets;
        foreach (var secret in secrets)
            if (text.Contains(secret, System.StringComparison.Ordinal)) text = text.Replace(secret, Mask, System.StringComparison.Ordinal);
        return text;
    }

    /// <summary>The mask for a non-empty value, "" for an empty one (so absence stays visible).</summary>
    public static string Of(string? token) => string.IsNullOrEmpty(token) ? "" : Mask;
}
