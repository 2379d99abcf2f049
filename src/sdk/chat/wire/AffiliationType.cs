namespace ORV.Chat;

/// <summary>Role in a room; on the wire "owner" or "member".</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(AffiliationConverter))]
public enum AffiliationType
{
    Owner = 0,
    Member = 1,
}
