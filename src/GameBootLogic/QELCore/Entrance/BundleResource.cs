using System.Text.Json.Serialization;

namespace QEL;

/// <summary>One content source named by the entrance.</summary>
public sealed class BundleResource
{
    [JsonPropertyName("name")] public string? Name { get; set; }

    [JsonPropertyName("version")] public string? Version { get; set; }

    [JsonPropertyName("update_type")] public int UpdateType { get; set; }
}
