using System;
using System.Text.Json;
using System.Text.Json.Serialization;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// Carries a record as a JSON string holding its JSON (a text as itself). A string that does not
/// parse as the record is logged and fails the whole read, as the caller handles a bad frame.
/// </summary>
public class GenericToStringConverter<T> : JsonConverter<T>
{
    private readonly string mLogPrefix;

    public GenericToStringConverter() : this("GenericToStringConverter") { }

    protected GenericToStringConverter(string logPrefix) => mLogPrefix = logPrefix;

    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        string text = reader.TokenType == JsonTokenType.Null ? "" : reader.GetString() ?? "";
        if (typeof(T) == typeof(string)) return (T)(object)text;
        try
        {
            return ChatJson.Deserialize<T>(text);
        }
        catch (Exception e)
        {
            LogUtil.I?.Log(mLogPrefix + " ReadJson Exception: " + e.Message);
            throw new JsonException(mLogPrefix + " could not read the wrapped record", e);
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (value == null) { writer.WriteNullValue(); return; }
        if (value is string text) { writer.WriteStringValue(text); return; }
        writer.WriteStringValue(ChatJson.Serialize(value));
    }
}
