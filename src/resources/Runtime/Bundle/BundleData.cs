/*
 * Holds one bundle's manifest record in plain mutable fields, with the hash kept as text and the
 * group names split on demand through a static cache that all records share.
 */
using System;
using System.Collections.Generic;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>One content bundle of a manifest.</summary>
public sealed class BundleData
{
    private static Dictionary<string, string[]>? s_GroupCache;

    public string bundleHash = string.Empty;
    public uint bundleCrc;
    public bool bundleInPack;
    public bool isStreamedAssets;
    public string? groups;
    public string bundleName = string.Empty;
    public string[]? bundleDependencies;
    public long bundleSize;
    /// <summary>
    /// Not part of the manifest file; BundleDatas.CollectAllBundleAssets fills it, and a record
    /// just read has null here.
    /// </summary>
    public string[]? bundleAssets;

    public bool IsOnDemand => !bundleInPack;

    public string[] Groups => GetGroups(groups);

    public Hash128 bundleHash128
    {
        get => Hash128.Parse(bundleHash);
        set => bundleHash = value.ToString();
    }

    /// <summary>The ';'-separated group names, memoised per text; callers must not change the array.</summary>
    public static string[] GetGroups(string? groups)
    {
        if (string.IsNullOrEmpty(groups)) return Array.Empty<string>();
        s_GroupCache ??= new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (!s_GroupCache.TryGetValue(groups, out var split))
        {
            // Empty parts are kept: "a;;b" gives three names, the middle one empty.
            split = groups.Split(';');
            s_GroupCache[groups] = split;
        }
        return split;
    }
}
