/*
 * Holds the fields that AuthorizationCodeFlow.GetAccessTokenParameters fills from the redirect's
 * code and the configuration; JsonHelper.ToDictionary then turns them into the form that is POSTed
 * to the token endpoint.
 */
using System.Text.Json.Serialization;

namespace ORV.OAuth.OAuth2;

/// <summary>The form of the code exchange.</summary>
public sealed class AccessTokenRequest
{
    [JsonPropertyName("grant_type"), JsonRequired] public string grantType { get; set; } = "authorization_code";
    [JsonPropertyName("code"), JsonRequired] public string code { get; set; } = "";
    [JsonPropertyName("client_id"), JsonRequired] public string clientId { get; set; } = "";
    [JsonPropertyName("client_secret")] public string? clientSecret { get; set; }
    [JsonPropertyName("redirect_uri")] public string? redirectUri { get; set; }
}
