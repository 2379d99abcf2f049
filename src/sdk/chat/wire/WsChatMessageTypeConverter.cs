/*
 * Lets the serializer handle envelope kinds by delegating to WsChatMessageNames, the same table
 * WsChatMessage uses directly. Reading does not pass a failure on to the record around it.
 */
using System;
using System.Text.Json;
using System.Text.Json.Serialization;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>Envelope kinds as wire names; anything else reads as <see cref="WsChatMessageType.UnKnown"/>.</summary>
public sealed class WsChatMessageTypeConverter : JsonConverter<WsChatMessageType>
{
    public override WsChatMessageType Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        try
        {
            // A number is not taken as a kind; Skip moves past a nested value so the serializer
            // can go on after it.
            if (reader.TokenType != JsonTokenType.String) { reader.Skip(); return WsChatMessageType.UnKnown; }
            return WsChatMessageNames.TypeOf(reader.GetString());
        }
        catch (Exception e)
        {
            // Failures are logged here because the caller sees only UnKnown.
            LogUtil.I?.Log("WsChatMessageTypeConverter ReadJson Exception: " + e);
            return WsChatMessageType.UnKnown;
        }
    }

    public override void Write(Utf8JsonWriter writer, WsChatMessageType value, JsonSerializerOptions options) =>
        writer.WriteStringValue(WsChatMessageNames.NameOf(value));
}
