/*
 * Holds the form fields of a refresh grant; JsonHelper.ToDictionary can turn it into name/value
 * text, dropping a null or empty scope.
 */
using System.Text.Json.Serialization;

namespace ORV.OAuth.OAuth2;

/// <summary>The form of a token refresh.</summary>
public sealed class RefreshTokenRequest
{
    [JsonPropertyName("grant_type"), JsonRequired] public string grantType { get; set; } = "refresh_token";
    [JsonPropertyName("refresh_token"), JsonRequired] public string refreshToken { get; set; } = "";
    [JsonPropertyName("scope")] public string? scope { get; set; }
}
