/*
 * Ties the error strings of a redirect to enum values, so "access_denied" is read as AccessDenied.
 * The numbers are separate from those of AccessTokenRequestErrorCode: UnauthorizedClient is 1 here
 * and 3 there, so the two must not be cast into each other.
 */
using System.Text.Json.Serialization;

namespace ORV.OAuth.OAuth2;

/// <summary>The authorization errors a provider's redirect may carry.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AuthorizationCodeRequestErrorCode>))]
public enum AuthorizationCodeRequestErrorCode
{
    [JsonStringEnumMemberName("invalid_request")] InvalidRequest = 0,
    [JsonStringEnumMemberName("unauthorized_client")] UnauthorizedClient = 1,
    [JsonStringEnumMemberName("access_denied")] AccessDenied = 2,
    [JsonStringEnumMemberName("unsupported_response_type")] UnsupportedResponseType = 3,
    [JsonStringEnumMemberName("invalid_scope")] InvalidScope = 4,
    [JsonStringEnumMemberName("server_error")] ServerError = 5,
    [JsonStringEnumMemberName("temporarily_unavailable")] TemporarilyUnavailable = 6,
}
