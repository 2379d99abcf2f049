/*
 * Ties the error strings of a failed token reply to enum values, so "invalid_grant" is read as
 * InvalidGrant. A string with no match raises JsonException, which GetAccessTokenInternalAsync
 * swallows, leaving its exception without an error record.
 */
using System.Text.Json.Serialization;

namespace ORV.OAuth.OAuth2;

/// <summary>The token endpoint's error codes.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AccessTokenRequestErrorCode>))]
public enum AccessTokenRequestErrorCode
{
    [JsonStringEnumMemberName("invalid_request")] InvalidRequest = 0,
    [JsonStringEnumMemberName("invalid_client")] InvalidClient = 1,
    [JsonStringEnumMemberName("invalid_grant")] InvalidGrant = 2,
    [JsonStringEnumMemberName("unauthorized_client")] UnauthorizedClient = 3,
    [JsonStringEnumMemberName("unsupported_grant_type")] UnsupportedGrantType = 4,
    [JsonStringEnumMemberName("invalid_scope")] InvalidScope = 5,
}
