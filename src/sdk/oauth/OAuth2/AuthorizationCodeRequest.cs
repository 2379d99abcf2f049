/*
 * Holds the parameters that GetAuthorizationUrlParameters adds to the provider's authorization
 * URL. The state must be issued before this is filled, because the redirect is later matched
 * against it; the PKCE flow adds its challenge to the resulting dictionary.
 */
using System.Text.Json.Serialization;

namespace ORV.OAuth.OAuth2;

/// <summary>The query of the authorization URL.</summary>
public sealed class AuthorizationCodeRequest
{
    [JsonPropertyName("response_type"), JsonRequired] public string responseType { get; set; } = "code";
    [JsonPropertyName("client_id"), JsonRequired] public string clientId { get; set; } = "";
    [JsonPropertyName("redirect_uri")] public string? redirectUri { get; set; }
    [JsonPropertyName("scope")] public string? scope { get; set; }
    [JsonPropertyName("state")] public string? state { get; set; }
}
