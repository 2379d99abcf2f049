/*
 * Carries the stranger-message switch from a JSON reply; a missing property leaves it false.
 */
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>The stranger-message switch.</summary>
public sealed class WsStrangerSwitchResult
{
    [JsonPropertyName("receive_stranger_chat_message")] public bool StrangerSwitch { get; set; }
}
