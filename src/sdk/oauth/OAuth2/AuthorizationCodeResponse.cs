using System.Text.Json.Serialization;

namespace ORV.OAuth.OAuth2;

/// <summary>The code and state the provider's redirect carries.</summary>
public sealed class AuthorizationCodeResponse
{
    [JsonPropertyName("code"), JsonRequired] public string code { get; set; } = "";
    [JsonPropertyName("state")] public string? state { get; set; }
}
