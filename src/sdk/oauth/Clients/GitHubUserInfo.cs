/*
 * Maps GitHub's user JSON to properties and presents them through IUserInfo, with the avatar
 * address as the picture.
 */
using System.Text.Json.Serialization;

namespace ORV.OAuth.Clients;

public sealed class GitHubUserInfo : IUserInfo
{
    [JsonPropertyName("id"), JsonRequired, JsonNumberHandling(JsonNumberHandling.AllowReadingFromString)] public string id { get; set; } = "";
    /// <summary>
    /// GitHub may report name and email as null, so readers of IUserInfo must accept that.
    /// </summary>
    [JsonPropertyName("name")] public string? name { get; set; }
    [JsonPropertyName("email")] public string? email { get; set; }
    [JsonPropertyName("avatar_url")] public string? avatarUrl { get; set; }

    string? IUserInfo.Id => id;
    string? IUserInfo.Name => name;
    string? IUserInfo.Email => email;
    string? IUserInfo.Picture => avatarUrl;
}
