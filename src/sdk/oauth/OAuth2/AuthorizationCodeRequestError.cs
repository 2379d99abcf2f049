/*
 * Tried on the redirect's query before AuthorizationCodeResponse, so a redirect that yields this
 * record ends in AuthorizationCodeRequestException and no code is exchanged.
 */
using System.Text.Json.Serialization;

namespace ORV.OAuth.OAuth2;

/// <summary>An authorization error read from the redirect's query.</summary>
public sealed class AuthorizationCodeRequestError
{
    [JsonPropertyName("error"), JsonRequired] public AuthorizationCodeRequestErrorCode code { get; set; }
    [JsonPropertyName("error_description")] public string? description { get; set; }
    [JsonPropertyName("error_uri")] public string? uri { get; set; }
    [JsonPropertyName("state")] public string? state { get; set; }
}
