/*
 * Maps Facebook's profile JSON to properties and presents them through IUserInfo, joining first
 * and last name into one.
 */
using System.Text.Json.Serialization;

namespace ORV.OAuth.Clients;

public sealed class FacebookUserInfo : IUserInfo
{
    public sealed class PictureData
    {
        [JsonPropertyName("url"), JsonRequired] public string url { get; set; } = "";
    }

    /// <summary>
    /// A document without an id fails to deserialize; the optional fields just stay null.
    /// </summary>
    [JsonPropertyName("id"), JsonRequired] public string id { get; set; } = "";
    [JsonPropertyName("first_name")] public string? firstName { get; set; }
    [JsonPropertyName("last_name")] public string? lastName { get; set; }
    [JsonPropertyName("email")] public string? email { get; set; }
    [JsonPropertyName("picture")] public PictureData? pictureData { get; set; }

    string? IUserInfo.Id => id;
    // The blank is always there, also when a part is missing.
    string? IUserInfo.Name => (firstName ?? "") + " " + (lastName ?? "");
    string? IUserInfo.Email => email;
    /// <summary>
    /// Null when the document had no picture object; one that is present must carry its url.
    /// </summary>
    string? IUserInfo.Picture => pictureData?.url;
}
