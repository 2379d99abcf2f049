using System.Text.Json.Serialization;

namespace ORV.OAuth.OAuth2;

/// <summary>The JSON body of a failed token request.</summary>
public sealed class AccessTokenRequestError
{
    [JsonPropertyName("error"), JsonRequired] public AccessTokenRequestErrorCode code { get; set; }
    [JsonPropertyName("error_description")] public string? description { get; set; }
    [JsonPropertyName("error_uri")] public string? uri { get; set; }
}
