using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Read or set the switch that allows messages from strangers.</summary>
public sealed class WsStrangerSwitchMessage
{
    [JsonPropertyName("switch_name")] public string? SwitchName { get; set; } = "receive_stranger_chat_message";
    [JsonPropertyName("switch_value")] public bool Value { get; set; }
}
