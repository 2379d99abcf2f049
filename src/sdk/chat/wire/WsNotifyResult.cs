using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>A notification push; its body is a string-wrapped Payload.</summary>
public sealed class WsNotifyResult
{
    [JsonPropertyName("from")] public string? From { get; set; }

    [JsonPropertyName("body")]
    [JsonConverter(typeof(GenericToStringConverterPayload))]
    public Payload? Content { get; set; }
}
