using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Deletion of private sessions on the server.</summary>
public sealed class WsDeletePrivateSessionMessage
{
    [JsonPropertyName("delete_private_session")] public List<string>? SessionList { get; set; }
}
