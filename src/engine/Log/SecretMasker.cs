using System;
using System.Collections.Generic;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// The one place that keeps secrets out of diagnostic text (log lines, stored and uploaded event text): the values
/// of secret-named fields in JSON (also JSON embedded as an escaped string), in form and query pairs and in
/// authorization headers, values shaped like a bearer token or a JWT, and every credential registered for this
/// engine run. Text handed to the game (callbacks, answers) never passes through here: masking there would change
/// what the game reads. Empty values stay empty, so absence stays visible.
/// </summary>
public static partial class SecretMasker
{
    /// <summary>What a masked value reads as, everywhere.</summary>
    public const string Mask = "******";

    /// <summary>Shorter registered values are ignored: short codes and numbers occur in ordinary text too.</summary>
    public const int MinimumRegisteredLength = 8;

    // A name is split into its words ("purchaseToken", "session_key", "server-auth-code"); its last word decides.
    private static readonly HashSet<string> sSecretLastWords = new(StringComparer.OrdinalIgnoreCase)
    {
        "token", "jwt", "password", "passwd", "pwd", "secret", "key", "payload", "auth", "authorization", "credential", "credentials", "captcha",
    };

    // These mark a secret wherever they stand in the name ("password_md5", "secret_id").
    private static readonly HashSet<string> sSecretAnyWords = new(StringComparer.OrdinalIgnoreCase) { "jwt", "password", "passwd", "pwd", "secret" };

    // "…_code" is a secret only after these words (a verification or authorization code); error and status codes stay readable.
    private static readonly HashSet<string> sSecretCodeQualifiers = new(StringComparer.OrdinalIgnoreCase)
    {
        "auth", "authorization", "verification", "verify", "sms", "email", "mail", "phone", "otp", "login",
    };

    private static readonly object sGate = new();
    private static string[] sRegistered = Array.Empty<string>();

    /// <summary>
    /// Whether a field of this name holds a secret: tokens, passwords, secrets, keys, payloads and verification or
    /// authorization codes. Error codes, HTTP statuses, other "…code" fields and public keys are not secrets.
    /// </summary>
    public static bool IsSecretName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        List<string> words = Words(name);
        if (words.Count == 0) return false;
        // A public key, or an assembly's public-key token in a type name, is published by design.
        if (words[0].Equals("public", StringComparison.OrdinalIgnoreCase)) return false;
        foreach (string word in words)
            if (sSecretAnyWords.Contains(word)) return true;
        string last = words[^1];
        if (sSecretLastWords.Contains(last)) return true;
        return last.Equals("code", StringComparison.OrdinalIgnoreCase) && words.Count > 1 && sSecretCodeQualifiers.Contains(words[^2]);
    }

    /// <summary>
    /// Whether a value under this name is masked. A bare "code" is an error or status code when it is a number, a
    /// plain word or short (all stay readable), and an authorization code otherwise.
    /// </summary>
    public static bool IsSecret(string? name, string? value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        if (IsSecretName(name)) return true;
        return string.Equals(name, "code", StringComparison.OrdinalIgnoreCase) && value.Length >= MinimumRegisteredLength && !IsNumberOrWord(value);
    }

    /// <summary>The value as it may appear in a log line: the mask for a secret, else the value ("" for none).</summary>
    public static string Value(string? name, string? value) => IsSecret(name, value) ? Mask : value ?? "";

    /// <summary>The text with every secret masked; none gives "".</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Every console line comes through here: each pattern runs only when the text holds what it needs to match.
        string result = text;
        if (result.Contains('"')) result = PlainJsonMember().Replace(result, MaskJson);
        if (result.Contains("\\\"", StringComparison.Ordinal)) result = EscapedJsonMember().Replace(result, MaskJson);
        if (result.Contains('=')) result = FormPair().Replace(result, MaskPair);
        if (result.Contains("authorization", StringComparison.OrdinalIgnoreCase)) result = AuthorizationHeader().Replace(result, m => m.Groups["head"].Value + Mask);
        if (result.Contains("bearer", StringComparison.OrdinalIgnoreCase)) result = BearerValue().Replace(result, m => m.Groups["head"].Value + Mask);
        if (result.Contains("eyJ", StringComparison.Ordinal)) result = JwtShape().Replace(result, Mask);
        return ScrubRegistered(result);
    }

    /// <summary>
    /// Registers a credential of this engine run so that it is masked wherever it appears in diagnostic text.
    /// Values shorter than <see cref="MinimumRegisteredLength"/> and plain numbers are ignored: they would mask
    /// ordinary words and numbers (a 5-digit verification code is masked by its field name instead).
    /// </summary>
    public static void Register(string? secret)
    {
        if (!IsRegistrable(secret)) return;
        lock (sGate)
        {
            if (Array.IndexOf(sRegistered, secret) >= 0) return;
            var list = new List<string>(sRegistered) { secret! };
            // Longest first, so a credential that contains another is masked whole.
            list.Sort((a, b) => b.Length.CompareTo(a.Length));
            sRegistered = list.ToArray();
        }
    }

    /// <summary>Whether <see cref="Register"/> would keep this value.</summary>
    public static bool IsRegistrable(string? secret)
    {
        if (string.IsNullOrWhiteSpace(secret) || secret.Trim().Length < MinimumRegisteredLength) return false;
        foreach (char c in secret)
            if (!char.IsAsciiDigit(c) && c != '-' && c != '+' && c != '.' && c != ' ') return true;
        return false;
    }

    /// <summary>How many credentials are registered now.</summary>
    public static int RegisteredCount => sRegistered.Length;

    /// <summary>Forgets every registered credential (the engine calls this at shutdown, so each run starts with none).</summary>
    public static void Clear()
    {
        lock (sGate) sRegistered = Array.Empty<string>();
    }

    private static string ScrubRegistered(string text)
    {
        foreach (string secret in sRegistered)
            if (text.Contains(secret, StringComparison.Ordinal)) text = text.Replace(secret, Mask, StringComparison.Ordinal);
        return text;
    }

    private static string MaskJson(Match m)
    {
        string value = m.Groups["value"].Value;
        string quote = m.Groups["vq"].Value;
        if (quote.Length == 0 && value == "null") return m.Value;
        if (!IsSecret(m.Groups["name"].Value, value)) return m.Value;
        return m.Groups["head"].Value + quote + Mask + quote;
    }

    private static string MaskPair(Match m) =>
        IsSecret(m.Groups["name"].Value, m.Groups["value"].Value) ? m.Groups["name"].Value + "=" + Mask : m.Value;

    private static bool IsNumberOrWord(string value)
    {
        bool letters = false, digits = false;
        foreach (char c in value)
        {
            if (char.IsAsciiLetter(c) || c == '_') letters = true;
            else if (char.IsAsciiDigit(c) || c == '-' || c == '+' || c == '.') digits = true;
            else return false;
        }
        return letters != digits;
    }

    private static List<string> Words(string name)
    {
        var words = new List<string>(4);
        int start = -1;
        for (int i = 0; i <= name.Length; i++)
        {
            char c = i < name.Length ? name[i] : '_';
            bool separator = !char.IsAsciiLetterOrDigit(c);
            bool upperAfterLower = !separator && i > 0 && char.IsAsciiLetterUpper(c) && char.IsAsciiLetterLower(name[i - 1]);
            if ((separator || upperAfterLower) && start >= 0)
            {
                words.Add(name.Substring(start, i - start));
                start = -1;
            }
            if (!separator && start < 0) start = i;
        }
        return words;
    }

    // "name": "value" or "name": 123 in JSON text.
    [GeneratedRegex("(?<head>\"(?<name>[A-Za-z0-9_\\-]+)\"\\s*:\\s*)(?:(?<vq>\")(?<value>(?:[^\"\\\\]|\\\\.)*)\"|(?<vq>)(?<value>-?[0-9A-Za-z][^,}\\]\\s\"]*))")]
    private static partial Regex PlainJsonMember();

    // \"name\":\"value\" inside JSON carried as an escaped string (any depth of escaping).
    [GeneratedRegex("(?<head>\\\\+\"(?<name>[A-Za-z0-9_\\-]+)\\\\+\"\\s*:\\s*)(?<vq>\\\\+\")(?<value>(?:[^\"\\\\]|\\\\(?!\\\\*\"))*)\\k<vq>")]
    private static partial Regex EscapedJsonMember();

    // name=value in a form body, a query or a "k=v, k=v" line.
    [GeneratedRegex("(?<=^|[?&\\s,;{(\\[])(?<name>[A-Za-z0-9_\\-]+)=(?<value>[^&\\s,;}\\]]*)")]
    private static partial Regex FormPair();

    [GeneratedRegex("(?<head>authorization\\s*[:=]\\s*\"?(?:bearer\\s+|basic\\s+)?)(?!\\*{6})[^\\s\",;}]+", RegexOptions.IgnoreCase)]
    private static partial Regex AuthorizationHeader();

    [GeneratedRegex("(?<head>\\bbearer\\s+)(?!\\*{6})[A-Za-z0-9\\-._~+/]{8,}=*", RegexOptions.IgnoreCase)]
    private static partial Regex BearerValue();

    [GeneratedRegex("\\beyJ[A-Za-z0-9_\\-]{4,}\\.[A-Za-z0-9_\\-]{4,}\\.[A-Za-z0-9_\\-]*")]
    private static partial Regex JwtShape();
}
