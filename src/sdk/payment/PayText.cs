using System;
using System.Collections.Generic;
using System.Globalization;

namespace ORV;

/// <summary>Text helpers of the pay layer: codes as member names, booleans as "True"/"False", and redaction of purchase secrets.</summary>
public static class PayText
{
    /// <summary>The member name of a code, or its number when no member has the value.</summary>
    public static string Code(SDKPayV3ErrorCode code) =>
        Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(CultureInfo.InvariantCulture);

    public static string Bool(bool value) => value ? "True" : "False";

    public static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// The text with every secret masked (purchase and pay tokens, payloads and the other secrets the engine's masker
    /// knows), wherever it appears. For log lines, batch records and uploads; an empty value stays empty.
    /// </summary>
    public static string Redact(string? text) => Engine.SecretMasker.Text(text);

    /// <summary>The dictionary as compact JSON with its secrets masked.</summary>
    public static string RedactJson(IDictionary<string, object?>? parameters) => Redact(MiniJSON.Serialize(parameters));
}
