using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Black-list removal (not sent by this client).</summary>
public sealed class WsDeleteBlackListMessage
{
    [JsonPropertyName("remove_black_list")] public List<string>? BlackList { get; set; }
}
