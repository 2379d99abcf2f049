/*
 * Turns a content folder into a published release. Build packs each bundle folder, stores the
 * result under its hash and collects everything in one BundleDatas, which becomes the manifest.
 * BuildDiff and WritePackaged then work from that same object and from the bundles already stored,
 * so both must run after the packing loop. In the output tree the order is bundles, manifest,
 * patches, source lists, so that "current" names a release only once its files exist. Half-made
 * files live in a staging folder that is removed at the end, while ReleaseFiles.Write skips files
 * that already hold the right bytes.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using Engine;
using QEL.ResourceManagement;
using QEL.ResourceManagement.BundleDiff.Editor;

namespace ContentTool;

/// <summary>
/// Builds one release of one content source into a content-network tree:
/// "&lt;platform&gt;/content/&lt;hh&gt;/&lt;hash&gt;" bundles, "&lt;platform&gt;/manifest/&lt;source&gt;/&lt;version&gt;",
/// with a previous release "&lt;platform&gt;/diff/manifest/&lt;version&gt;" and "&lt;platform&gt;/diff/content/&lt;hh&gt;/&lt;new&gt;_&lt;old&gt;",
/// and "&lt;platform&gt;/sources/&lt;version&gt;" (the source list of the release; "current" is a copy of the latest).
/// The content folder holds one sub-folder per bundle (named after it); the paths inside become the asset paths.
/// An optional "bundles.txt" lists per bundle "name [groups=a;b] [deps=x,y] [streamed]".
/// </summary>
public static class ReleaseBuilder
{
    public const string BundleListFile = "bundles.txt";

    /// <summary>
    /// Uploaded counts the content files really written, so it can be lower than Bundles: five
    /// bundles of which two changed since the last build give Bundles 5 and Uploaded 2.
    /// </summary>
    public sealed record Summary(int Bundles, int Uploaded, int Patches, string ManifestPath);

    public static Summary Build(ReleaseOptions o)
    {
        if (!Directory.Exists(o.ContentFolder)) throw new DirectoryNotFoundException("no such content folder: " + o.ContentFolder);
        // The list is read from the content folder even when a map file decides the bundles,
        // because the staged copy holds mapped files only.
        var extras = ReadBundleList(Path.Combine(o.ContentFolder, BundleListFile));
        string platformRoot = Path.Combine(o.OutputRoot, o.Platform);
        // The random name keeps simultaneous builds into one output root apart.
        string staging = Path.Combine(o.OutputRoot, ".staging-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(staging);
        try
        {
            var datas = new BundleDatas();
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            int uploaded = 0;
            // Without a map the sub-folders of the content folder are the bundles. With one, the
            // loop below runs over staged copies laid out the same way.
            string bundlesRoot = o.MapFile == null ? o.ContentFolder : StageMappedFiles(o.ContentFolder, o.MapFile, Path.Combine(staging, "mapped"));
            // Directory order depends on the file system, so the ordinal sort gives the manifest
            // entries a repeatable order. Files lying directly in the root, such as the bundle
            // list, are not packed.
            foreach (var folder in Directory.GetDirectories(bundlesRoot).OrderBy(f => f, StringComparer.Ordinal))
            {
                string name = Path.GetFileName(folder);
                string built = Path.Combine(staging, name);
                BundlePacker.Pack(folder, built);
                byte[] bytes = File.ReadAllBytes(built);
                // The hash is taken over the packed file, not its sources, so a bundle gets a new
                // storage name exactly when its packed bytes differ.
                var hash = Hash128.FromBytes(MD5.HashData(bytes));
                string hashText = hash.ToString();
                // A bundle without a line in the list leaves extra null and gets no groups, no
                // dependencies and no streaming.
                extras.TryGetValue(name, out var extra);
                var data = new BundleData
                {
                    bundleName = name,
                    bundleHash = hashText,
                    bundleCrc = HashHelper.GetCRC32(built),
                    bundleSize = bytes.LongLength,
                    groups = extra?.Groups ?? string.Empty,
                    isStreamedAssets = extra?.Streamed ?? false,
                    bundleDependencies = extra?.Dependencies ?? Array.Empty<string>(),
                };
                datas.Datas.Add(name, data);
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                {
                    string asset = AssetPathOf(Path.GetRelativePath(folder, file).Replace('\\', '/'));
                    // An asset path must lead to one bundle, or the lookup by name would be
                    // ambiguous. Two files can also meet here after the suffix is cut, such as
                    // "a.prefab" and "a.prefab.json".
                    if (!datas.Names.TryAdd(asset, new BundleName { bundleName = name }))
                        throw new InvalidDataException($"asset path {asset} is in two bundles");
                }
                string target = ContentFile(platformRoot, hashText);
                files[name] = target;
                if (ReleaseFiles.Write(target, bytes)) uploaded++;
            }
            // This can only be checked once all folders have been seen. A misspelt name stops the
            // build before a manifest is written.
            foreach (var pair in extras)
                if (!datas.Datas.ContainsKey(pair.Key)) throw new InvalidDataException($"{BundleListFile} names a bundle without a folder: {pair.Key}");

            string version = o.Version.ToString(CultureInfo.InvariantCulture);
            string manifestPath = Path.Combine(platformRoot, "manifest", o.Source, version);
            // Must come before WritePackaged, which sets bundleInPack on the same BundleData
            // objects.
            ReleaseFiles.Write(manifestPath, s => BundleDatas.Serialize(s, datas));

            // Patches are made from the stored content files, so the new bundles must be in place
            // by now.
            int patches = o.Previous is long previous ? BuildDiff(o, platformRoot, datas, previous, staging) : 0;

            var list = new BundleSourceManifest();
            list.sources.Add(new BundleSource { name = o.Source, version = version, update_type = o.UpdateType, autoLoad = false });
            byte[] listBytes = BundleSourceManifest.ToBytes(list);
            ReleaseFiles.Write(Path.Combine(platformRoot, "sources", version), listBytes);
            // Written after the files it leads to, since it switches readers to this version.
            ReleaseFiles.Write(Path.Combine(platformRoot, "sources", "current"), listBytes);

            if (o.PackagedFolder != null) WritePackaged(o, datas, files);
            return new Summary(datas.Datas.Count, uploaded, patches, manifestPath);
        }
        finally
        {
            // Runs on failure too, but clears staging only: bundles already written to the output
            // tree stay and are reused by the next build if their bytes match.
            Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>Marks <paramref name="version"/> as the current release (copies its source list to "current").</summary>
    public static void SetCurrent(string outputRoot, string platform, long version)
    {
        string sources = Path.Combine(outputRoot, platform, "sources");
        string file = Path.Combine(sources, version.ToString(CultureInfo.InvariantCulture));
        // A release counts as existing when its source list does, which Build writes after the
        // manifest and patches.
        if (!File.Exists(file)) throw new FileNotFoundException("no such release: " + version);
        byte[] bytes = File.ReadAllBytes(file);
        ReleaseFiles.Write(Path.Combine(sources, "current"), bytes);
    }

    /// <summary>
    /// A hash starting "a1b2" is stored in "content/a1/". BuildDiff finds the bundles of earlier
    /// releases through this same rule, so changing it would hide them.
    /// </summary>
    public static string ContentFile(string platformRoot, string hash) => Path.Combine(platformRoot, "content", hash[..2], hash);

    /// <summary>A prefab, scene or data file is named without its ".json"; every other file keeps its name.</summary>
    public static string AssetPathOf(string relative)
    {
        // The five characters cut are ".json": "ui/main.prefab.json" becomes "ui/main.prefab",
        // while a plain "table.json" matches no suffix and keeps its name.
        foreach (var ext in new[] { ".prefab.json", ".asset.json" })
            if (relative.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return relative[..^5];
        if (relative.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase)) return relative[..^".json".Length];
        return relative;
    }

    private static int BuildDiff(ReleaseOptions o, string platformRoot, BundleDatas current, long previous, string staging)
    {
        string previousPath = Path.Combine(platformRoot, "manifest", o.Source, previous.ToString(CultureInfo.InvariantCulture));
        // A previous release that was asked for but has no manifest stops the build instead of
        // giving a release without patches.
        if (!File.Exists(previousPath)) throw new FileNotFoundException("no manifest of the previous release: " + previousPath);
        var old = BundleDatas.Deserialize(previousPath) ?? throw new InvalidDataException("the previous manifest cannot be read: " + previousPath);
        var table = new BsDiffDatas();
        table.AddBuildVersion(o.Version.ToString(CultureInfo.InvariantCulture));
        foreach (var d in current.Datas.Values)
        {
            // Bundles are matched by name. A new one has nothing to be patched from, and one with
            // an equal hash needs no patch.
            if (!old.Datas.TryGetValue(d.bundleName, out var before) || before.bundleHash == d.bundleHash) continue;
            string oldFile = ContentFile(platformRoot, before.bundleHash);
            // If the old bundle is no longer stored, no patch and no table entry is made for it,
            // and the others go on.
            if (!File.Exists(oldFile)) continue;
            // The new hash comes first and also picks the folder: new "b2..." from old "a1..."
            // lands in "diff/content/b2/".
            string patchName = d.bundleHash + "_" + before.bundleHash;
            string patchFile = Path.Combine(platformRoot, "diff", "content", d.bundleHash[..2], patchName);
            Directory.CreateDirectory(Path.GetDirectoryName(patchFile)!);
            // Made in staging and moved only on success, so a failed run leaves nothing under the
            // patch name.
            string built = Path.Combine(staging, patchName);
            if (!BsDiffMake.Make(oldFile, ContentFile(platformRoot, d.bundleHash), built))
                throw new InvalidDataException("patch not made for " + d.bundleName);
            File.Move(built, patchFile, overwrite: true);
            table.AddData(new BsDiffData { newBundleHash = d.bundleHash, oldBundleHash = before.bundleHash, patchSize = new FileInfo(patchFile).Length });
        }
        byte[] wrapped = BsDiffDatas.ToWrapped(table);
        // Written even when the table is empty, so each release built with a previous version has
        // a diff manifest.
        ReleaseFiles.Write(Path.Combine(platformRoot, "diff", "manifest", o.Version.ToString(CultureInfo.InvariantCulture)), wrapped);
        return table.GetCount();
    }

    private static void WritePackaged(ReleaseOptions o, BundleDatas datas, Dictionary<string, string> files)
    {
        string folder = Path.Combine(o.PackagedFolder!, BundleUtility.BundleSaveName);
        Directory.CreateDirectory(folder);
        foreach (var d in datas.Datas.Values)
        {
            // Changes the objects Build has already serialized, so only the packaged manifest
            // below carries the flag.
            d.bundleInPack = true;
            byte[] bundle = File.ReadAllBytes(files[d.bundleName]);
            ReleaseFiles.Write(Path.Combine(folder, d.bundleName), bundle);
            // The asynchronous packaged load opens the lower-case name; keep both on case-sensitive file systems.
            string lower = d.bundleName.ToLowerInvariant();
            // Where the file system ignores case, both names are one file; the second write finds
            // equal bytes and does nothing.
            if (lower != d.bundleName) ReleaseFiles.Write(Path.Combine(folder, lower), bundle);
        }
        ReleaseFiles.Write(Path.Combine(folder, o.Source), s => BundleDatas.Serialize(s, datas));
        var list = new BundleSourceManifest();
        // Unlike the entry in the content tree, this one has autoLoad set.
        list.sources.Add(new BundleSource { name = o.Source, version = o.Version.ToString(CultureInfo.InvariantCulture), update_type = o.UpdateType, autoLoad = true });
        byte[] bytes = BundleSourceManifest.ToBytes(list);
        ReleaseFiles.Write(Path.Combine(folder, BundleUtility.SourceManifest), bytes);
    }

    /// <summary>Copies each mapped file into "&lt;stage&gt;/&lt;bundle&gt;/&lt;its relative path&gt;", so the map builds like sub-folders.</summary>
    private static string StageMappedFiles(string content, string mapFile, string stage)
    {
        if (!File.Exists(mapFile)) throw new FileNotFoundException("no such map file: " + mapFile);
        string root = Path.GetFullPath(content);
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(mapFile))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Cutting at the last space lets file paths contain spaces: "ui/main menu.png common"
            // gives the path "ui/main menu.png" and the bundle "common".
            int cut = line.LastIndexOf(' ');
            if (cut <= 0) throw new InvalidDataException($"{mapFile}:{lineNo}: expected '<file> <bundle>'");
            string relative = line[..cut].Trim().Replace('\\', '/'), bundle = line[(cut + 1)..];
            string source = Path.GetFullPath(Path.Combine(root, relative));
            // The separator after the root matters: without it "/data/content2/x" would pass as
            // lying inside "/data/content".
            if (!source.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(source))
                throw new InvalidDataException($"{mapFile}:{lineNo}: no such file in the content folder: {relative}");
            // The name becomes a single folder under the stage and later a file name, so it must
            // not hold a path.
            if (bundle.IndexOfAny(['/', '\\', ':']) >= 0 || bundle is "." or "..")
                throw new InvalidDataException($"{mapFile}:{lineNo}: invalid bundle name: {bundle}");
            string target = Path.Combine(stage, bundle, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Mapping a file twice to one bundle fails here. Mapping it to two bundles passes and
            // is caught in Build by the asset path check.
            File.Copy(source, target, overwrite: false);
        }
        // A map with only comments creates no folder above, and Build's listing would throw on a
        // missing one.
        Directory.CreateDirectory(stage);
        return stage;
    }

    private sealed record BundleExtra(string Groups, string[] Dependencies, bool Streamed);

    private static Dictionary<string, BundleExtra> ReadBundleList(string path)
    {
        var result = new Dictionary<string, BundleExtra>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // "ui groups=a;b deps=core,fonts streamed" gives the name "ui", groups "a;b" as one
            // string, two dependencies and Streamed true. Spaces separate items, so no name or
            // value can contain one.
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string groups = "";
            string[] deps = Array.Empty<string>();
            bool streamed = false;
            foreach (var p in parts.Skip(1))
            {
                if (p.StartsWith("groups=", StringComparison.Ordinal)) groups = p["groups=".Length..];
                else if (p.StartsWith("deps=", StringComparison.Ordinal)) deps = p["deps=".Length..].Split(',', StringSplitOptions.RemoveEmptyEntries);
                else if (p == "streamed") streamed = true;
                else throw new InvalidDataException($"{path}:{lineNo}: unknown item '{p}'");
            }
            // Names compare by exact case, as in Build's lookup, so "UI" and "ui" are two entries.
            if (!result.TryAdd(parts[0], new BundleExtra(groups, deps, streamed)))
                throw new InvalidDataException($"{path}:{lineNo}: bundle {parts[0]} listed twice");
        }
        return result;
    }
}
