using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;

namespace QEL.ResourceManagement;

/// <summary>A named set of content bundles published in one or more numbered versions.</summary>
public sealed class BundleSource
{
    public static readonly char[] VersionSeparator = { ';', ',' };

    public string? name;
    public string? version;
    public UpdateType update_type;
    public bool autoLoad;
    public List<BundleManifest>? manifests;

    private bool m_Pulled;
    private Task<bool>? m_Pulling;

    public bool Equals(BundleSource? source) =>
        source != null
        && string.Equals(name, source.name, StringComparison.Ordinal)
        && string.Equals(version, source.version, StringComparison.Ordinal)
        && update_type == source.update_type
        && autoLoad == source.autoLoad;

    public override bool Equals(object? obj) => obj is BundleSource s && Equals(s);

    public override int GetHashCode() => HashCode.Combine(name, version, update_type, autoLoad);

    public string[] SplitVersions()
    {
        var pieces = (version ?? string.Empty).Split(VersionSeparator);
        for (int i = 0; i < pieces.Length; i++) pieces[i] = pieces[i].Trim();
        return pieces;
    }

    public string LatestVersion()
    {
        string text = version ?? string.Empty;
        if (text.IndexOfAny(VersionSeparator) < 0) return text;
        var sorted = SortedVersions();
        return sorted[^1];
    }

    /// <summary>The version pieces in ascending numeric order (stable: of equal values the later piece counts as later).</summary>
    public string[] SortedVersions() => SortVersions(SplitVersions());

    /// <summary>Stable ascending sort by signed 64-bit value; a piece that is not a number fails.</summary>
    /// <remarks>A plain insertion sort: the boot calls it on the main thread for a handful of pieces, where the generic
    /// sorting machinery cost more to set up than the sort.</remarks>
    public static string[] SortVersions(IEnumerable<string> pieces)
    {
        string[] texts = pieces is string[] given ? (string[])given.Clone() : new List<string>(pieces).ToArray();
        var values = new long[texts.Length];
        for (int i = 0; i < texts.Length; i++)
            values[i] = long.Parse(texts[i], NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
        for (int i = 1; i < texts.Length; i++)
        {
            long value = values[i];
            string text = texts[i];
            int j = i - 1;
            // Strictly greater only, so equal values keep their order.
            for (; j >= 0 && values[j] > value; j--)
            {
                values[j + 1] = values[j];
                texts[j + 1] = texts[j];
            }
            values[j + 1] = value;
            texts[j + 1] = text;
        }
        return texts;
    }

    /// <summary>
    /// Fetches the manifests of all versions. A success is remembered; a pull while one runs awaits
    /// that one; a pull after a failure fetches again.
    /// </summary>
    public Task<bool> PullBundleManifest()
    {
        if (m_Pulled) return Task.FromResult(true);
        if (m_Pulling != null && !m_Pulling.IsCompleted) return m_Pulling;
        m_Pulling = Pull();
        return m_Pulling;
    }

    /// <summary>Takes manifests pulled elsewhere as this source's successful pull.</summary>
    internal void UseManifests(List<BundleManifest> pulled)
    {
        manifests = pulled;
        m_Pulled = true;
    }

    private async Task<bool> Pull()
    {
        manifests = new List<BundleManifest>();
        if (string.IsNullOrEmpty(version)) throw new FormatException($"Source '{name}' has no version text.");
        var ordered = SortedVersions();
        var requests = new List<BundleManifestRequest>(ordered.Length);
        var waits = new List<Task>(ordered.Length);
        foreach (var v in ordered)
        {
            var request = BundleManifestRequest.Get(name ?? string.Empty, v);
            _ = request.Send();
            requests.Add(request);
            waits.Add(request.Completion);
        }
        await Task.WhenAll(waits);
        foreach (var request in requests)
        {
            if (request.data == null) return false;
        }
        foreach (var request in requests) manifests.Add(request.data!);
        m_Pulled = true;
        return true;
    }
}
