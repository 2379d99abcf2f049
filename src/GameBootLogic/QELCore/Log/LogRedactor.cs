using System;
using System.Text.RegularExpressions;

namespace QEL;

/// <summary>
/// One place that masks secrets in log text built from reply bodies or parameter maps: the values of
/// tokens, passwords, codes and keys (JSON members, form fields and "key=value" pairs).
/// </summary>
public static partial class LogRedactor
{
    public const string Mask = "***";

    [GeneratedRegex("(\"(?<k>[A-Za-z0-9_\\-]*(?:token|password|passwd|pwd|secret|code|key|jwt|auth)[A-Za-z0-9_\\-]*)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase)]
    private static partial Regex JsonMember();

    [GeneratedRegex("(?<p>(?:^|[?&\\s,;])(?<k>[A-Za-z0-9_\\-]*(?:token|password|passwd|pwd|secret|code|key|jwt|auth)[A-Za-z0-9_\\-]*)=)[^&\\s,;]*", RegexOptions.IgnoreCase)]
    private static partial Regex Pair();

    public static bool IsSecretName(string name) =>
        name.Contains("token", StringComparison.OrdinalIgnoreCase) || name.Contains("password", StringComparison.OrdinalIgnoreCase)
        || name.Contains("passwd", StringComparison.OrdinalIgnoreCase) || name.Contains("pwd", StringComparison.OrdinalIgnoreCase)
        || name.Contains("secret", StringComparison.OrdinalIgnoreCase) || name.Contains("code", StringComparison.OrdinalIgnoreCase)
        || name.Contains("key", StringComparison.OrdinalIgnoreCase) || name.Contains("jwt", StringComparison.OrdinalIgnoreCase)
        || name.Contains("auth", StringComparison.OrdinalIgnoreCase);

    public static string RedactValue(string name, string? value) => IsSecretName(name) && !string.IsNullOrEmpty(value) ? Mask : value ?? "";

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        string masked = JsonMember().Replace(text, m => m.Groups[1].Value + "\"" + Mask + "\"");
        return Pair().Replace(masked, m => m.Groups["p"].Value + Mask);
    }
}
