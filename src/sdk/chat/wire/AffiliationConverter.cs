/*
 * Maps room roles to and from JSON strings; reading falls back to Member, so an odd role does not
 * fail the record around it.
 */
using System;
using System.Text.Json;
using System.Text.Json.Serialization;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>Room roles as "owner" / "member"; an unknown word reads as a member.</summary>
public sealed class AffiliationConverter : JsonConverter<AffiliationType>
{
    public override AffiliationType Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        try
        {
            // Skip moves past a whole object or array, because a converter must finish on the last
            // token of its value.
            if (reader.TokenType != JsonTokenType.String) { reader.Skip(); return AffiliationType.Member; }
            // The match is case-sensitive: "Owner" reads as Member.
            return reader.GetString() == "owner" ? AffiliationType.Owner : AffiliationType.Member;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("AffiliationConverter ReadJson Exception: " + e);
            return AffiliationType.Member;
        }
    }

    public override void Write(Utf8JsonWriter writer, AffiliationType value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value == AffiliationType.Owner ? "owner" : "member");
}
