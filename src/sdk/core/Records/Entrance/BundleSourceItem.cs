/*
 * Maps one content source by explicit JSON names; a missing update_type reads as 0, the same as a
 * sent 0.
 */
using System.Text.Json.Serialization;

namespace sdkorv.Runtime.Manager;

/// <summary>One content source of the entrance answer.</summary>
public sealed class BundleSourceItem
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("update_type")] public int UpdateType { get; set; }
    [JsonPropertyName("version")] public string? Version { get; set; }
}
