using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace DevServer.Sdk;

/// <summary>
/// Switchable state of the emulated SDK services of one server (name service, gateway, collector,
/// upload sink). Tests reach it through <see cref="Of"/>.
/// </summary>
public sealed class SdkDevState
{
    /// <summary>Development signing key of the emulated collector (17 letters and underscores).</summary>
    public const string DevSigningKey = "dev_collector_key";

    /// <summary>Account token the emulated auth service considers valid.</summary>
    public const string DevAccountToken = "dev-account-token";

    /// <summary>Public address the echo page reports.</summary>
    public const string DevPublicIp = "203.0.113.7";

    private static readonly ConditionalWeakTable<DevServerContext, SdkDevState> sStates = new();

    public static SdkDevState Of(DevServerContext context) => sStates.GetValue(context, _ => new SdkDevState());

    /// <summary>Time-to-live of a name-service answer, seconds.</summary>
    public int NameTtl { get; set; } = 5;

    /// <summary>Signing key the collector checks against.</summary>
    public string SigningKey { get; set; } = DevSigningKey;

    /// <summary>Extra members merged into the entrance answer (replacing the defaults).</summary>
    public ConcurrentDictionary<string, object?> Entrance { get; } = new(StringComparer.Ordinal);

    /// <summary>The "switch" object of the feature-switch answer.</summary>
    public ConcurrentDictionary<string, object?> Switches { get; } = new(StringComparer.Ordinal);

    /// <summary>Client configuration member "config" (any JSON value).</summary>
    public object? ClientConfig { get; set; } = new Dictionary<string, object?> { ["feature"] = "on" };

    /// <summary>Account tokens accepted as bearer tokens.</summary>
    public ConcurrentDictionary<string, bool> AccountTokens { get; } = new(new[] { new KeyValuePair<string, bool>(DevAccountToken, true) });

    /// <summary>Character tokens issued by the character authorisation.</summary>
    public ConcurrentDictionary<string, bool> CharacterTokens { get; } = new();

    /// <summary>The character and account each issued character token belongs to, by token.</summary>
    public ConcurrentDictionary<string, CharacterTokenOwner> CharacterTokenOwners { get; } = new(StringComparer.Ordinal);

    /// <summary>The character a character token was issued for, or null when it is unknown or carries none.</summary>
    public string? CharacterOf(string token) =>
        CharacterTokens.ContainsKey(token) && CharacterTokenOwners.TryGetValue(token, out var owner) ? owner.CharacterId : null;

    /// <summary>Bodies accepted by "/sdklog/upload".</summary>
    public ConcurrentQueue<string> LogUploads { get; } = new();

    /// <summary>Records accepted by "/sdklog/batchupload", one JSON object text each.</summary>
    public ConcurrentQueue<string> BatchRecords { get; } = new();

    /// <summary>Bodies accepted by "/sdkstats/req".</summary>
    public ConcurrentQueue<string> StatsUploads { get; } = new();

    /// <summary>Files received by the PUT sink, by name.</summary>
    public ConcurrentDictionary<string, byte[]> PutUploads { get; } = new(StringComparer.Ordinal);

    /// <summary>When false the collector answers "success": false and keeps nothing.</summary>
    public bool CollectorAccepts { get; set; } = true;

    /// <summary>Server time the gateway reports, Unix seconds; 0 uses the real clock.</summary>
    public long ServerTimeUnix { get; set; }

    /// <summary>Back to the start-up state: default switches and answers, nothing received.</summary>
    public void Reset()
    {
        NameTtl = 5;
        SigningKey = DevSigningKey;
        Entrance.Clear();
        Switches.Clear();
        ClientConfig = new Dictionary<string, object?> { ["feature"] = "on" };
        CharacterTokens.Clear();
        CharacterTokenOwners.Clear();
        LogUploads.Clear();
        BatchRecords.Clear();
        StatsUploads.Clear();
        PutUploads.Clear();
        CollectorAccepts = true;
        ServerTimeUnix = 0;
    }

    internal long NowUnix() => ServerTimeUnix > 0 ? ServerTimeUnix : DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
