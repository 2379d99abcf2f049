using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.RegularExpressions;

namespace ORV;

/// <summary>Text helpers of the pay layer: codes as member names, booleans as "True"/"False", and redaction of purchase secrets.</summary>
public static partial class PayText
{
    /// <summary>The member name of a code, or its number when no member has the value.</summary>
    public static string Code(SDKPayV3ErrorCode code) =>
        Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(CultureInfo.InvariantCulture);

    public static string Bool(bool value) => value ? "True" : "False";

    public static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// The text with every purchase token, pay token and payload value masked, wherever it appears as a JSON
    /// member, a form or query pair, or inside an embedded (escaped) JSON text. For log lines, batch records and uploads.
    /// </summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string result = JsonMember().Replace(text, m => m.Groups[1].Value + Utils.TokenMask.Mask + m.Groups[3].Value);
        result = PairMember().Replace(result, m => m.Groups[1].Value + Utils.TokenMask.Mask);
        return Utils.TokenMask.Scrub(result);
    }

    /// <summary>The dictionary as compact JSON with its secrets masked.</summary>
    public static string RedactJson(IDictionary<string, object?>? parameters) => Redact(MiniJSON.Serialize(parameters));

    // "purchaseToken":"...", "purchase_token":"...", "pay_token":"...", "payload":"...", also with escaped quotes inside an embedded JSON text.
    [GeneratedRegex("((?:\\\\*\")(?:purchaseToken|purchase_token|pay_token|payload|jwt|token)(?:\\\\*\")\\s*:\\s*\\\\*\")((?:[^\"\\\\]|\\\\(?!\"))*)(\\\\*\")")]
    private static partial Regex JsonMember();

    [GeneratedRegex("((?:^|[?&\\s])(?:purchaseToken|purchase_token|pay_token|payload|jwt)=)[^&\\s]*")]
    private static partial Regex PairMember();
}
