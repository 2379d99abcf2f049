using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Upload of the local private session ids.</summary>
public sealed class WsSyncPrivateSessionMessage
{
    [JsonPropertyName("sync_private_session")] public List<string>? SessionList { get; set; }
}
