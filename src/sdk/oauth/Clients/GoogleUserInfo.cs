/*
 * Maps Google's user-info JSON to properties and presents them through IUserInfo; only the id is
 * required.
 */
using System.Text.Json.Serialization;

namespace ORV.OAuth.Clients;

public sealed class GoogleUserInfo : IUserInfo
{
    [JsonPropertyName("id"), JsonRequired] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string? name { get; set; }
    /// <summary>
    /// Given and family name are not part of IUserInfo, whose Name comes from the name field alone.
    /// </summary>
    [JsonPropertyName("given_name")] public string? givenName { get; set; }
    [JsonPropertyName("family_name")] public string? familyName { get; set; }
    [JsonPropertyName("email")] public string? email { get; set; }
    [JsonPropertyName("picture")] public string? picture { get; set; }

    string? IUserInfo.Id => id;
    string? IUserInfo.Name => name;
    string? IUserInfo.Email => email;
    string? IUserInfo.Picture => picture;
}
