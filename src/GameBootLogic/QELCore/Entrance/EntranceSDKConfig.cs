/*
 * Carries the settings that EntranceInfo.OnInit reads from the sdk_config text; a member absent
 * from that text keeps its default of 0, false or null.
 */
using System.Text.Json.Serialization;

namespace QEL;

/// <summary>The SDK settings nested in the entrance as a JSON text.</summary>
public sealed class EntranceSDKConfig
{
    [JsonPropertyName("force_server_id")] public int ForceServerId { get; set; }

    [JsonPropertyName("suggest_update_app_version")] public string? SuggestUpdateAppVersion { get; set; }

    [JsonPropertyName("suggest_update_app_patch_size_mb")] public int SuggestUpdateAppPatchSizeMb { get; set; }

    [JsonPropertyName("patch_download_notify_size_mb")] public int PatchDownloadNotifySizeMb { get; set; }

    [JsonPropertyName("apple_review")] public bool AppleReview { get; set; }
}
