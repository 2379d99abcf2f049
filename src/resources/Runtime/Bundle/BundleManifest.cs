/*
 * Holds one content release in look-up tables and tells which bundle, sprite, atlas or asset path
 * belongs to a key. The Create overloads and CreateFromFile lead to ReadFromStream, which
 * deserializes a BundleDatas and hands it to ReadFromData to copy in. After that, Merge lays
 * another manifest over this one, and Diff compares two manifests to list the bundles to fetch.
 * Address look-ups run from GetAssetPath through GetValidAddress to Exists, which asks
 * BundleManager whether the bundle is on the device. The address group is static, so changing it
 * affects the answers of every instance.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// The in-memory manifest: bundles, asset paths, sprites, atlases and address tables, with the
/// look-ups the asset layer asks and the merge and difference rules of content updates.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>
    /// Memo of the case-insensitive matches found by GetAssetPath, from the address as asked to the
    /// key as spelled in Names. It stays null until the first match, and Clear empties it together
    /// with Names so that no entry points at a path that is gone.
    /// </summary>
    private Dictionary<string, string>? m_Meta;

    /// <summary>The current address group, shared by every manifest; set through the bundle manager.</summary>
    public static string AddressGroup { get; set; } = string.Empty;

    /// <summary>
    /// The downloader sets this from the version text of cached and remote manifests; packaged ones
    /// keep 0. Clear and Merge leave it alone.
    /// </summary>
    public long Version { get; set; }

    /// <summary>True for a manifest read from the manifest cache rather than fetched from the content network in this run.</summary>
    public bool FromCache { get; set; }
    /// <summary>
    /// Bundle keys ignore case, while Names and Sprites match asset paths exactly; GetAssetPath has
    /// a slower step for paths that differ only in case.
    /// </summary>
    public Dictionary<string, BundleData> Datas { get; } = new(StringComparer.OrdinalIgnoreCase);
    public Dictionary<string, BundleName> Names { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SpriteInfo> Sprites { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Atlases { get; } = new(StringComparer.OrdinalIgnoreCase);
    public Dictionary<string, string>? Meta => m_Meta;
    public Address Address { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static BundleManifest? Create(Stream stream)
    {
        var manifest = new BundleManifest();
        return manifest.ReadFromStream(stream) ? manifest : null;
    }

    /// <summary>Reads the body of a web request in place; every failure is logged and gives null.</summary>
    public static BundleManifest? Create(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            using var stream = new ReadOnlyMemoryStream(bytes);
            return Create(stream);
        }
        catch (Exception e)
        {
            ResLog.Error("Create BundleManifest Error.", e);
            return null;
        }
    }

    public static BundleManifest? Create(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        return Create(stream);
    }

    public static BundleManifest? CreateFromFile(string path)
    {
        var stream = ContentFiles.OpenRead(path);
        return Create(stream);
    }

    public bool ReadFromStream(Stream? stream)
    {
        // Clearing first means that a null stream or a failed read leaves empty tables, not the
        // previous content.
        Clear();
        if (stream == null) return false;
        var datas = BundleDatas.Deserialize(stream);
        return datas != null && ReadFromData(datas);
    }

    public bool ReadFromData(BundleDatas? datas)
    {
        Clear();
        if (datas == null) return false;
        // Sized once: a manifest of thousands of records grew each table a dozen times over.
        Datas.EnsureCapacity(datas.Datas.Count);
        Names.EnsureCapacity(datas.Names.Count);
        Sprites.EnsureCapacity(datas.Sprites.Count);
        Atlases.EnsureCapacity(datas.Atlases.Count);
        // Add, unlike the indexer, throws on a duplicate key. Since Datas ignores case, the keys
        // "UI" and "ui" would collide here.
        foreach (var p in datas.Datas) Datas.Add(p.Key, p.Value);
        foreach (var p in datas.Names) Names.Add(p.Key, p.Value);
        foreach (var p in datas.Sprites) Sprites.Add(p.Key, p.Value);
        foreach (var p in datas.Atlases) Atlases.Add(p.Key, p.Value);
        foreach (var p in datas.Address) Address.Add(p.Key, p.Value);
        return true;
    }

    public void Clear()
    {
        Datas.Clear();
        Names.Clear();
        Sprites.Clear();
        Atlases.Clear();
        Address.Clear();
        m_Meta?.Clear();
    }

    public BundleManifest Merge(BundleManifest? manifest)
    {
        if (manifest == null) return this;
        foreach (var p in manifest.Datas)
        {
            var incoming = p.Value;
            // A packaged copy stays usable only while the hashes match: packaged at hash A, an
            // incoming A gives true and an incoming B gives false. If the old entry is not in the
            // pack, the incoming flag is kept. The record is shared with the other manifest, so
            // this write shows there too.
            if (Datas.TryGetValue(p.Key, out var old) && old.bundleInPack)
                incoming.bundleInPack = old.bundleHash128 == incoming.bundleHash128;
            Datas[p.Key] = incoming;
        }
        MergeDictionaryByKey(manifest.Names, Names);
        MergeDictionaryByKey(manifest.Sprites, Sprites);
        MergeDictionaryByKey(manifest.Atlases, Atlases);
        Address.Merge(manifest.Address);
        return this;
    }

    public static void MergeDictionaryByKey<TKey, TValue>(IDictionary<TKey, TValue> from, IDictionary<TKey, TValue> to)
    {
        foreach (var p in from) to[p.Key] = p.Value;
    }

    /// <summary>The bundles of <paramref name="dst"/> that must be fetched against <paramref name="src"/>.</summary>
    public static Dictionary<string, BundleData> Diff(BundleManifest? src, BundleManifest? dst, bool contentOnly)
    {
        var result = new Dictionary<string, BundleData>(StringComparer.Ordinal);
        // With either side missing there is nothing to compare, and the result is empty, not the
        // full list of dst.
        if (src == null || dst == null) return result;
        foreach (var p in dst.Datas)
        {
            var d = p.Value;
            src.Datas.TryGetValue(p.Key, out var s);
            if (contentOnly)
            {
                // Content-only mode looks at the two manifests alone: a bundle is listed when src
                // lacks it or has another hash, whatever the pack or cache holds.
                if (s != null && s.bundleHash128 == d.bundleHash128) continue;
                result[p.Key] = d;
                continue;
            }
            // Here an equal hash in src is not enough, because src may name a bundle that was
            // never downloaded. The bundle is skipped only if that copy is packaged or the cache
            // holds this version.
            if (s != null && s.bundleInPack && s.bundleHash128 == d.bundleHash128) continue;
            if (BundleCache.IsVersionCached(d.bundleHash, d.bundleHash128)) continue;
            result[p.Key] = d;
        }
        return result;
    }

    public BundleName? GetBundleName(string assetPath) => Names.TryGetValue(assetPath, out var n) ? n : null;

    public SpriteInfo? GetSpriteInfo(string assetPath) => Sprites.TryGetValue(assetPath, out var s) ? s : null;

    public BundleData? GetBundleData(string bundleName) => Datas.TryGetValue(bundleName, out var d) ? d : null;

    public string GetAtlasPath(string atlasName) => Atlases.TryGetValue(atlasName, out var p) ? p : string.Empty;

    public bool Exists(string? path, bool localExist)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var name = GetBundleName(path);
        if (name == null) return false;
        if (!localExist) return true;
        // The hash comes from BundleManager, not from the Datas of this manifest.
        return BundleManager.IsBundleInPackOrCached(name.bundleName, BundleManager.GetBundleHash(name.bundleName));
    }

    /// <summary>
    /// Tries the current group, then an address that is itself a path containing the group name,
    /// then the other variants in their configured order. Each candidate needs its bundle on the
    /// device, so null can also mean that the asset is known but not yet downloaded.
    /// </summary>
    public string? GetValidAddress(string address)
    {
        string group = AddressGroup;
        string? p = Address.Get(group, address);
        if (string.IsNullOrEmpty(p) && address.Contains(group, StringComparison.OrdinalIgnoreCase) && Exists(address, true))
            return address;
        if (Exists(p, true)) return p;
        var variants = ResourceSettings.Instance.variants;
        if (variants != null)
        {
            foreach (var v in variants)
            {
                if (v == null || string.Equals(v, group, StringComparison.Ordinal)) continue;
                string? q = Address.Get(v, address);
                if (Exists(q, true)) return q;
            }
        }
        return null;
    }

    /// <summary>
    /// Falls back step by step: a valid address, an exact path, a remembered match, a scan ignoring
    /// case, and last the input itself. Getting a path back is therefore no proof that the asset
    /// exists.
    /// </summary>
    public string GetAssetPath(string address)
    {
        string? v = GetValidAddress(address);
        if (!string.IsNullOrEmpty(v)) return v;
        if (Names.ContainsKey(address)) return address;
        if (m_Meta != null && m_Meta.TryGetValue(address, out var memo)) return memo;
        foreach (var path in Names.Keys)
        {
            if (string.Equals(path, address, StringComparison.OrdinalIgnoreCase))
            {
                m_Meta ??= new Dictionary<string, string>(StringComparer.Ordinal);
                // Only hits are remembered, so an unknown address repeats the whole scan at each
                // call.
                m_Meta[address] = path;
                return path;
            }
        }
        return address;
    }
}
