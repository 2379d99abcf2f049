using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Request of the server's private session list.</summary>
public sealed class WsGetPrivateSessionMessage
{
    [JsonPropertyName("session_type")] public string? SessionType { get; set; } = "private_chat";
}
