using System;
using System.Net.Http.Headers;
using System.Text.Json.Serialization;

namespace ORV.OAuth.OAuth2;

/// <summary>The token endpoint's reply; <see cref="issuedAt"/> is stamped when it is received.</summary>
public sealed class AccessTokenResponse
{
    [JsonPropertyName("access_token"), JsonRequired] public string accessToken { get; set; } = "";
    [JsonPropertyName("id_token")] public string? idToken { get; set; }
    [JsonPropertyName("refresh_token")] public string? refreshToken { get; set; }
    [JsonPropertyName("token_type"), JsonRequired] public string tokenType { get; set; } = "";
    [JsonPropertyName("expires_in")] public long? expiresIn { get; set; }
    [JsonPropertyName("scope")] public string? scope { get; set; }
    [JsonIgnore] public DateTime? issuedAt { get; set; }

    [JsonIgnore]
    public DateTime? expiresAt => issuedAt is { } issued && expiresIn is { } seconds ? issued.AddSeconds(seconds) : null;

    /// <summary>No token, no known expiry, or past it; there is no safety margin.</summary>
    public bool IsExpired()
    {
        if (string.IsNullOrEmpty(accessToken)) return true;
        if (expiresAt is not { } at) return true;
        return at < Engine.Time.UtcNow;
    }

    public bool HasRefreshToken() => !string.IsNullOrEmpty(refreshToken);

    /// <summary>The "Authorization" value; a lower-case "bearer" type is normalised in the record.</summary>
    public AuthenticationHeaderValue GetAuthenticationHeader()
    {
        if (tokenType == "bearer") tokenType = "Bearer";
        return new AuthenticationHeaderValue(tokenType, accessToken);
    }
}
