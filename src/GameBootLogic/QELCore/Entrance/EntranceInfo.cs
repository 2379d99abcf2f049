/*
 * Maps the entrance reply to properties and derives ready-to-use values from them. Parse fills the
 * members named in the JSON; OnInit must then run on the same object to set the gate list, minimum
 * version, nested SDK settings and maintenance time. Either step throws on input it cannot use,
 * which OrvBoot counts as a failed try, and OrvBoot publishes the record only after both succeed.
 */
using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace QEL;

/// <summary>The gateway's entrance reply: gates, content root, versions, content sources, maintenance, SDK settings.</summary>
public sealed class EntranceInfo
{
    [JsonPropertyName("client_version")] public string? ClientVersion { get; set; }
    [JsonPropertyName("bundle_id")] public string? BundleID { get; set; }
    [JsonPropertyName("gate_addr")] public string? GateAddress { get; set; }
    [JsonPropertyName("res_version")] public string? ResVersion { get; set; }
    [JsonPropertyName("cdn_url")] public string? CdnUrl { get; set; }
    [JsonPropertyName("sdk_config")] public string? SDKConfigStr { get; set; }
    [JsonPropertyName("flag_debug")] public string? FlagDebug { get; set; }
    [JsonPropertyName("mt_reason")] public string? MTReason { get; set; }
    /// <summary>
    /// In seconds, whereas MTEndAtTS is in milliseconds; OnInit compares each with the clock in its
    /// own unit.
    /// </summary>
    [JsonPropertyName("open_ts")] public long OpenTS { get; set; }
    [JsonPropertyName("now_ts")] public long NowTS { get; set; }
    [JsonPropertyName("iso_code")] public string? IsoCode { get; set; }
    [JsonPropertyName("hotfix")] public int Hotfix { get; set; }
    [JsonPropertyName("client_ip")] public string? ClientIP { get; set; }
    [JsonPropertyName("sign")] public string? Sign { get; set; }
    [JsonPropertyName("download_url")] public string? DownloadURL { get; set; }
    [JsonPropertyName("channel")] public string? Channel { get; set; }
    [JsonPropertyName("mt_start_at_ts")] public long MTStartAtTS { get; set; }
    [JsonPropertyName("mt_end_at_ts")] public long MTEndAtTS { get; set; }
    [JsonPropertyName("server_now_ts_millisecond")] public long ServerNowTSMillisecond { get; set; }
    [JsonPropertyName("min_compatible_version")] public string? MinCompatibleVersion { get; set; }
    [JsonPropertyName("remote_dyn_res_version")] public string? RemoteDynResVersion { get; set; }
    [JsonPropertyName("battle_report_cdn_url")] public string? BattleReportCdnUrl { get; set; }
    [JsonPropertyName("bundle_source")] public BundleResource[]? BundleSources { get; set; }

    [JsonIgnore] public List<string>? GateAddressList { get; set; }
    /// <summary>
    /// Milliseconds left to wait; stays 0 when OnInit finds neither a future opening nor a
    /// maintenance end still ahead.
    /// </summary>
    [JsonIgnore] public long MaintainTime { get; set; }
    [JsonIgnore] public Version MinimumCompatibleVersion { get; set; }
    [JsonIgnore] public EntranceSDKConfig? SDKConfig { get; set; }
    /// <summary>
    /// Reads 0 until OnInit has filled SDKConfig, and also when sdk_config is empty.
    /// </summary>
    [JsonIgnore] public int ForceServerId => SDKConfig?.ForceServerId ?? 0;
    [JsonIgnore] public bool AppleReview => SDKConfig?.AppleReview ?? false;

    /// <summary>Reads a reply body; a body that is not an entrance object ("null", an array, wrong member kinds) throws.</summary>
    public static EntranceInfo Parse(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) throw new JsonException("The entrance reply is empty.");
        EntranceInfo? info = JsonSerializer.Deserialize(body, EntranceJsonContext.Default.EntranceInfo);
        // The JSON literal null deserializes to a null reference without an error, hence this
        // check.
        return info ?? throw new JsonException("The entrance reply is not a JSON object.");
    }

    public void OnInit()
    {
        HandleGateAddress();
        // A reply without a minimum takes the running application's own version; malformed text
        // throws and ends OnInit.
        MinimumCompatibleVersion = new Version(string.IsNullOrEmpty(MinCompatibleVersion) ? AppInfos.Version : MinCompatibleVersion);
        // An absent sdk_config is an error, but an empty one is accepted and leaves SDKConfig
        // null.
        if (SDKConfigStr == null) throw new InvalidOperationException("The entrance has no sdk_config.");
        SDKConfig = SDKConfigStr.Length == 0
            ? null
            : JsonSerializer.Deserialize(SDKConfigStr, EntranceJsonContext.Default.EntranceSDKConfig) ?? throw new JsonException("sdk_config is not a JSON object.");

        long nowMs = new DateTimeOffset(Engine.Time.UtcNow).ToUnixTimeMilliseconds();
        long nowS = nowMs / 1000;
        // A future opening time takes precedence over the maintenance end. With OpenTS 1000 and
        // the clock at 940 s, the wait is 60 * 1000 = 60000 ms. The clock is the engine's, not the
        // reply's now_ts.
        if (nowS < OpenTS) MaintainTime = (OpenTS - nowS) * 1000;
        else if (nowMs < MTEndAtTS) MaintainTime = MTEndAtTS - nowMs;
    }

    public void HandleGateAddress()
    {
        // "a;b" gives two entries, and a trailing semicolon adds an empty one. Without an address
        // the list stays as it was, null on a fresh record.
        if (!string.IsNullOrEmpty(GateAddress)) GateAddressList = new List<string>(GateAddress.Split(';'));
    }
}
