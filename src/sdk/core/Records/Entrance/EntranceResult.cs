/*
 * Maps the entrance answer onto typed properties through System.Text.Json, with no logic of its
 * own. The attribute names are the wire contract, so a property can be renamed freely but its
 * attribute cannot. A missing text or list stays null and a missing number stays 0, which a reader
 * cannot tell from a sent 0.
 */
using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace sdkorv.Runtime.Manager;

/// <summary>The gateway's entrance answer; members the answer lacks keep their defaults.</summary>
public sealed class EntranceResult
{
    [JsonPropertyName("battle_report_cdn_url")] public string? BattleReportCdnUrl { get; set; }
    [JsonPropertyName("bundle_id")] public string? BundleId { get; set; }
    /// <summary>
    /// Null when the answer lacks the member, so check before looping.
    /// </summary>
    [JsonPropertyName("bundle_source")] public List<BundleSourceItem>? BundleSource { get; set; }
    [JsonPropertyName("cdn_url")] public string? CdnUrl { get; set; }
    [JsonPropertyName("channel")] public string? Channel { get; set; }
    [JsonPropertyName("client_ip")] public string? ClientIp { get; set; }
    [JsonPropertyName("client_version")] public string? ClientVersion { get; set; }
    [JsonPropertyName("download_url")] public string? DownloadUrl { get; set; }
    /// <summary>
    /// Typed as text: under the serializer's default options a bare JSON true or number here fails
    /// the whole parse.
    /// </summary>
    [JsonPropertyName("flag_debug")] public string? FlagDebug { get; set; }
    [JsonPropertyName("gate_addr")] public string? GateAddr { get; set; }
    [JsonPropertyName("hotfix")] public int Hotfix { get; set; }
    [JsonPropertyName("iso_code")] public string? IsoCode { get; set; }
    [JsonPropertyName("min_compatible_version")] public string? MinCompatibleVersion { get; set; }
    [JsonPropertyName("mt_end_at_ts")] public long MtEndAtTs { get; set; }
    [JsonPropertyName("mt_reason")] public string? MtReason { get; set; }
    [JsonPropertyName("mt_start_at_ts")] public long MtStartAtTs { get; set; }
    [JsonPropertyName("now_ts")] public long NowTs { get; set; }
    [JsonPropertyName("open_ts")] public long OpenTs { get; set; }
    [JsonPropertyName("remote_dyn_res_version")] public string? RemoteDynResVersion { get; set; }
    [JsonPropertyName("res_version")] public string? ResVersion { get; set; }
    [JsonPropertyName("sdk_config")] public string? SdkConfig { get; set; }
    /// <summary>
    /// Must be long: a millisecond clock value such as 1700000000000 is far above int's limit of
    /// 2147483647.
    /// </summary>
    [JsonPropertyName("server_now_ts_millisecond")] public long ServerNowTsMillisecond { get; set; }
    [JsonPropertyName("sign")] public string? Sign { get; set; }
}
