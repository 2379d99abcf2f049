/*
 * Builds the dictionary that SDKDiagnose serialises for the Android manager. It carries two lists:
 * ping addresses, rebuilt from the servers in use just before sending, and inner diagnoses added
 * by callers. Entries may be typed objects made here or plain dictionaries from a configuration
 * that was read back, so readers handle both.
 */
using System;
using System.Collections.Generic;
using ORV;
using ORV.Utils;

namespace sdkorv.Runtime.Diagnose;

/// <summary>The Android diagnosis manager's configuration, with a ping address for every SDK service in use.</summary>
public sealed class DiagnoseConfig : DictObject<string, object?>
{
    public const string InnerDiagnoseTypeUrlsTraceroute = "UrlsTraceroute";
    public const string InnerDiagnoseTypeUrlsPing = "UrlsPing";
    public const string InnerDiagnoseTypeUrlsDomainParse = "DomainParse";
    public const string InnerDiagnoseTypeAppBase = "AppBase";
    public const string InnerDiagnoseTypeMaintenance = "Maintenance";
    public const string InnerDiagnoseTypeNetSpeed = "NetSpeed";

    /// <summary>The host-name fragment of the chat service's hosts, which have no ping address. Configuration.</summary>
    public static string ChatHostFragment { get; set; } = "cproxy";

    public bool mOrvServerUrlsEnable = true;

    public DiagnoseConfig() { }

    public DiagnoseConfig(IDictionary<string, object?>? dict) : base(dict) { }

    public DiagnoseConfig SetOrvServerUrls(bool enable) { mOrvServerUrlsEnable = enable; return this; }

    /// <summary>
    /// A null or empty list removes the entry instead of storing an empty one.
    /// </summary>
    public DiagnoseConfig SetOrvServerUrls(List<DiagnoseKeyValue>? urls)
    {
        if (urls == null || urls.Count == 0) Remove(SDKDiagnose.LabelUrls);
        else this[SDKDiagnose.LabelUrls] = urls;
        return this;
    }

    /// <summary>
    /// A typed list is copied into a new one, so adding to that result does not change the
    /// configuration; a List of objects is returned as held.
    /// </summary>
    public List<object?>? GetOrvServerUrls() => TryGetValue(SDKDiagnose.LabelUrls, out var v) ? v switch
    {
        List<object?> l => l,
        List<DiagnoseKeyValue> k => k.ConvertAll(x => (object?)x),
        _ => null,
    } : null;

    /// <summary>
    /// Replaces whatever addresses were set by hand, and removes them when the switch is off.
    /// SDKDiagnose.SetConfig calls this before sending.
    /// </summary>
    public DiagnoseConfig RefreshOrvServerUrls()
    {
        if (!mOrvServerUrlsEnable)
        {
            Remove(SDKDiagnose.LabelUrls);
            return this;
        }
        var urls = new List<DiagnoseKeyValue>();
        var servers = Names.SharedInstance.GetUsingServers();
        string clientId = V3SDKManager.Instance.appInfo?.ClientId ?? "";
        if (servers != null)
        {
            foreach (var pair in servers)
            {
                // Only the first address of each server is considered; a server with none is
                // skipped.
                string? address = pair.Value.Count > 0 ? pair.Value[0] : null;
                if (string.IsNullOrWhiteSpace(address) || !address.StartsWith("http", StringComparison.Ordinal)
                    || address.Contains("/orv/collector", StringComparison.Ordinal) || address.Contains("/orv/aics", StringComparison.Ordinal)
                    || pair.Key == Names.WsChatServer || IsChatHost(address)) continue;
                // Address A with client id 7 becomes A/ping?client_id=7; without app info the id
                // stays empty.
                urls.Add(new DiagnoseKeyValue().SetTitle(pair.Key).SetData(address + "/ping?client_id=" + clientId));
            }
        }
        return SetOrvServerUrls(urls);
    }

    /// <summary>
    /// An empty fragment turns the host check off. Only the host is compared, so the fragment in a
    /// path does not exclude an address.
    /// </summary>
    private static bool IsChatHost(string address) =>
        !string.IsNullOrEmpty(ChatHostFragment) && Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Host.Contains(ChatHostFragment, StringComparison.OrdinalIgnoreCase);

    public DiagnoseConfig AddInnerUrlDiagnose(string? type, string? name, List<DiagnoseKeyValue>? values)
    {
        if (string.IsNullOrWhiteSpace(type))
        {
            LogUtil.I?.Log("Fail add inner url diagnose while type invalid." + type + " " + name, "");
            return this;
        }
        // Extends the list already held; a missing entry or one of another type is replaced by a
        // new list.
        var list = TryGetValue(SDKDiagnose.LabelDiagnose, out var v) && v is List<object?> existing ? existing : new List<object?>();
        list.Add(new DiagnoseKeyValue().SetTitle(name).SetKey(type).SetData(values));
        this[SDKDiagnose.LabelDiagnose] = list;
        return this;
    }

    public DiagnoseConfig RemoveInnerUrlDiagnose(Predicate<DiagnoseKeyValue>? match)
    {
        if (match == null || !TryGetValue(SDKDiagnose.LabelDiagnose, out var v) || v is not List<object?> list) return this;
        // Plain dictionaries are copied into a DiagnoseKeyValue so that one predicate serves both
        // forms; entries of other types stay.
        int removed = list.RemoveAll(e => e is DiagnoseKeyValue kv ? match(kv) : e is Dictionary<string, object?> d && match(ToKeyValue(d)));
        if (removed > 0) this[SDKDiagnose.LabelDiagnose] = list;
        return this;
    }

    private static DiagnoseKeyValue ToKeyValue(Dictionary<string, object?> d)
    {
        var kv = new DiagnoseKeyValue();
        foreach (var pair in d) kv[pair.Key] = pair.Value;
        return kv;
    }
}
