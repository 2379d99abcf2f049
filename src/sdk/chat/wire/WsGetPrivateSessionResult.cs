/*
 * Receives the private session ids as a list, which stays null when the reply omits it.
 */
using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>The server's private session ids.</summary>
public sealed class WsGetPrivateSessionResult
{
    [JsonPropertyName("private_session_list")] public List<string>? SessionList { get; set; }
}
