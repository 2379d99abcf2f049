/*
 * Translates between a conversation kind and its wire word for the serializer, which finds it
 * through the attribute on MsgType. Reading falls back to Invalid instead of failing the record
 * that holds the value.
 */
using System;
using System.Text.Json;
using System.Text.Json.Serialization;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>Writes 1 as "chat", 2 as "groupchat", anything else as ""; reads the exact words back, else 0.</summary>
public sealed class MsgTypeConverter : JsonConverter<MsgType>
{
    public override MsgType Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        try
        {
            // Skip consumes a whole object or array, because the serializer requires a converter
            // to end on its value's last token.
            if (reader.TokenType != JsonTokenType.String) { reader.Skip(); return MsgType.Invalid; }
            return reader.GetString() switch
            {
                "chat" => MsgType.PeerToPeer,
                "groupchat" => MsgType.PeerToGroup,
                _ => MsgType.Invalid,
            };
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("MsgTypeConverter ReadJson Exception: " + e);
            return MsgType.Invalid;
        }
    }

    public override void Write(Utf8JsonWriter writer, MsgType value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value switch { MsgType.PeerToPeer => "chat", MsgType.PeerToGroup => "groupchat", _ => "" });
}
