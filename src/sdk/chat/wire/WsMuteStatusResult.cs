using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Mute state; the times are decimal texts.</summary>
public sealed class WsMuteStatusResult
{
    [JsonPropertyName("is_mute")] public bool IsMute { get; set; }
    [JsonPropertyName("start")] public string? StartTime { get; set; }
    [JsonPropertyName("end")] public string? EndTime { get; set; }
}
