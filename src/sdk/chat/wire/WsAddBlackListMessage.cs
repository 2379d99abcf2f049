using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Black-list addition (not sent by this client).</summary>
public sealed class WsAddBlackListMessage
{
    [JsonPropertyName("black_list")] public List<string>? BlackList { get; set; }
}
