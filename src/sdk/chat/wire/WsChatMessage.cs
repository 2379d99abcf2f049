/*
 * Writes and reads chat envelopes token by token. ToJson emits the fixed fields and passes Content
 * and Result through the shared converter, which turns each record into a JSON string; FromJson
 * walks the properties in whatever order they come and unwraps the same two. Because T must be
 * known before FromJson can be called, GetMessageTypeWithJson first finds the kind without
 * touching the wrapped content. Kind names come from WsChatMessageNames in both directions.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// The chat envelope. "content" and "result" travel as JSON strings that hold the JSON of
/// <typeparamref name="T"/> (a text as itself), never as nested objects.
/// </summary>
public sealed class WsChatMessage<T>
{
    /// <summary>
    /// Called directly instead of through the serializer, so wrapping applies only to the
    /// envelope's two slots; one instance exists per T.
    /// </summary>
    private static readonly GenericToStringConverter<T> sConverter = new();

    public WsChatMessage()
    {
        // Stamps outgoing envelopes with the current game. FromJson runs this too, so a frame
        // without "game_id" keeps the local id.
        GameId = V3SDKManager.Instance.appInfo?.GameId ?? "";
    }

    public string GameId { get; set; }
    public WsChatMessageType Type { get; set; }
    public string? MessageId { get; set; }
    public T? Content { get; set; }
    public T? Result { get; set; }
    public bool Success { get; set; }
    public int ErrorCode { get; set; }
    public string? ErrorMsg { get; set; }

    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Uses the same escaping as the wrapped records. The using block must end before the
        // buffer is read, as disposing flushes the writer's last bytes.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = ChatJson.Options.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteString("game_id", GameId);
            writer.WriteString("type", WsChatMessageNames.NameOf(Type));
            WriteText(writer, "msg_id", MessageId);
            writer.WritePropertyName("content");
            // A record such as {"jid":"a"} goes out as the string "{\"jid\":\"a\"}", while a null
            // one goes out as JSON null.
            sConverter.Write(writer, Content!, ChatJson.Options);
            writer.WritePropertyName("result");
            sConverter.Write(writer, Result!, ChatJson.Options);
            writer.WriteBoolean("success", Success);
            writer.WriteNumber("err_code", ErrorCode);
            WriteText(writer, "err_msg", ErrorMsg);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteText(Utf8JsonWriter writer, string name, string? value)
    {
        if (value == null) writer.WriteNull(name);
        else writer.WriteString(name, value);
    }

    /// <summary>The envelope of a frame; null for the JSON null. Malformed JSON or records raise.</summary>
    public static WsChatMessage<T>? FromJson(string json)
    {
        // The depth limit counts the envelope's own nesting only; a wrapped record is a single
        // string token here.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = ChatJson.MaxDepth });
        if (!reader.Read()) throw new JsonException("empty frame");
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a chat frame must be a JSON object");
        var message = new WsChatMessage<T>();
        // Each pass starts on a property name and must end on the last token of its value. A
        // branch that stopped inside a nested object would let that object's end close the loop
        // early.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "game_id": message.GameId = ReadText(ref reader) ?? ""; break;
                case "type": message.Type = reader.TokenType == JsonTokenType.String ? WsChatMessageNames.TypeOf(reader.GetString()) : WsChatMessageType.UnKnown; break;
                case "msg_id": message.MessageId = ReadText(ref reader); break;
                // JSON null reaches the converter as empty text, so with a string T the content
                // becomes "" and not null. An object or number here raises, as the converter asks
                // for a string.
                case "content": message.Content = sConverter.Read(ref reader, typeof(T), ChatJson.Options); break;
                case "result": message.Result = sConverter.Read(ref reader, typeof(T), ChatJson.Options); break;
                case "success": message.Success = reader.TokenType == JsonTokenType.True; break;
                // A number outside the int range or with a fraction, such as 3000000000 or 1.5,
                // counts as 0, like a value that is no number.
                case "err_code": message.ErrorCode = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int code) ? code : 0; break;
                case "err_msg": message.ErrorMsg = ReadText(ref reader); break;
                default: reader.Skip(); break;
            }
        }
        return message;
    }

    private static string? ReadText(ref Utf8JsonReader reader)
    {
        // Accepts loosely typed fields: the number 42 gives "42" and true gives "true", taken from
        // the raw token bytes. Objects and arrays are skipped whole so the caller's loop stays
        // aligned.
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                reader.Skip();
                return null;
            default: return Encoding.UTF8.GetString(reader.ValueSpan);
        }
    }

    public static string GetMessageNameWithType(WsChatMessageType type) => WsChatMessageNames.NameOf(type);

    public static WsChatMessageType GetMessageTypeWithName(string? name) => WsChatMessageNames.TypeOf(name);

    /// <summary>A light pre-parse for dispatch: the kind and msg_id of a frame, (UnKnown, "") when it cannot be read.</summary>
    public static (WsChatMessageType Type, string MsgId) GetMessageTypeWithJson(string? json)
    {
        try
        {
            // A null frame throws here on purpose to share the catch below, which logs it and
            // returns UnKnown.
            var dict = MiniJSON.DeserializeOrThrow(json ?? throw new ArgumentNullException(nameof(json))) as Dictionary<string, object?>;
            // Both start as null because the lookups do not run when the root is not an object;
            // the kind then comes out as UnKnown.
            object? type = null, id = null;
            dict?.TryGetValue("type", out type);
            dict?.TryGetValue("msg_id", out id);
            // Kinds travel only as names: a number is no kind.
            string typeName = type as string ?? "";
            return (GetMessageTypeWithName(typeName), MiniJSON.ToText(id) ?? "");
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("WsChatMessage GetMessageTypeWithJson error " + e.Message);
            return (WsChatMessageType.UnKnown, "");
        }
    }
}
