/*
 * Checks how a BundleManifest resolves paths and addresses, merges and diffs bundle records, and
 * how BundleManager answers look-ups from the manifest merged into it. The tests build small
 * manifests in memory through Record and With, so no server is started. BundleManager and the
 * address group are static, so ContentState.Reset runs before and after each test to keep one from
 * seeing what another merged.
 */
using System;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Manifest;

public class ManifestLookupTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    public ManifestLookupTests() => ContentState.Reset();

    public void Dispose()
    {
        ContentState.Reset();
        mWorld.Dispose();
    }

    private static BundleData Record(string name, string hash, bool inPack = false) =>
        new() { bundleName = name, bundleHash = hash, bundleInPack = inPack, bundleDependencies = Array.Empty<string>() };

    private static BundleManifest With(params BundleData[] records)
    {
        var m = new BundleManifest();
        foreach (var r in records) m.Datas[r.bundleName] = r;
        return m;
    }

    /// <summary>
    /// Two different 32-digit hashes; the length matters because H2 also goes through Hash128.Parse
    /// in the diff test.
    /// </summary>
    private const string H1 = "11111111111111111111111111111111";
    private const string H2 = "22222222222222222222222222222222";

    [Fact]
    public void Case_mismatched_paths_resolve_once_by_walking_then_from_the_memo_until_cleared()
    {
        var m = new BundleManifest();
        m.Names["assets/ui/icon.png"] = new BundleName { bundleName = "ui.ab" };
        // Names holds only the lower-case key, so the mixed-case path is matched without regard to
        // case and the match is stored in Meta under the path as asked.
        Assert.Equal("assets/ui/icon.png", m.GetAssetPath("Assets/UI/Icon.png"));
        Assert.Equal("assets/ui/icon.png", m.Meta!["Assets/UI/Icon.png"]);
        Assert.Equal("nothing/here", m.GetAssetPath("nothing/here"));
        // The bundle look-up stays exact: it gives null for this spelling even though Meta now
        // maps it.
        Assert.Null(m.GetBundleName("Assets/UI/Icon.png"));
        m.Clear();
        Assert.Empty(m.Meta!);
        Assert.Equal("", m.GetAtlasPath("none"));
    }

    [Fact]
    public void Packaged_flag_survives_merges_only_while_every_later_manifest_keeps_the_packaged_hash()
    {
        var running = With(Record("ui.ab", H1, inPack: true));
        // Same hash under a name that differs only in case, so the record counts as the same
        // bundle and keeps its packaged flag.
        running.Merge(With(Record("UI.AB", H1)));
        Assert.True(running.GetBundleData("ui.ab")!.bundleInPack);
        running.Merge(With(Record("ui.ab", H2)));
        Assert.False(running.GetBundleData("ui.ab")!.bundleInPack);
        // Going back to H1 does not restore the flag: it was lost at H2, and the incoming record
        // does not carry it.
        running.Merge(With(Record("ui.ab", H1)));
        Assert.False(running.GetBundleData("ui.ab")!.bundleInPack);
    }

    [Fact]
    public void Diff_skips_unchanged_packaged_and_cached_bundles_unless_only_content_counts()
    {
        var src = With(Record("same.ab", H1, inPack: true), Record("cached.ab", H1, inPack: true));
        var dst = With(Record("same.ab", H1), Record("cached.ab", H2), Record("new.ab", H2));
        // Put "cached.ab" at H2 into the engine's bundle cache.
        var entry = BundleCache.GetDataPath(H2, Hash128.Parse(H2));
        // The entry is filed under the hash and not the bundle name, so this one entry also covers
        // "new.ab", which has H2 too.
        System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(entry)!);
        System.IO.File.WriteAllBytes(entry, new byte[] { 1 });
        BundleCache.WriteInfo(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(entry)!, BundleCache.InfoFileName));

        // "same.ab" drops out because its hash is unchanged, the other two because H2 is already
        // cached.
        Assert.Empty(BundleManifest.Diff(src, dst, contentOnly: false));
        // With contentOnly the cache is ignored and only the hashes count, so the two bundles at
        // H2 are listed.
        Assert.Equal(new[] { "cached.ab", "new.ab" }, BundleManifest.Diff(src, dst, contentOnly: true).Keys);
        // Without a source manifest the diff is empty, not the whole target.
        Assert.Empty(BundleManifest.Diff(null, dst, true));
    }

    [Fact]
    public void Addresses_fall_back_through_the_variants_to_a_group_whose_bundle_is_on_the_device()
    {
        var m = new BundleManifest();
        m.Names["Assets/hd/logo.png"] = new BundleName { bundleName = "hd.ab" };
        m.Names["Assets/sd/logo.png"] = new BundleName { bundleName = "sd.ab" };
        m.Names["Assets/plain.png"] = new BundleName { bundleName = "sd.ab" };
        m.Datas["hd.ab"] = Record("hd.ab", H1);
        m.Datas["sd.ab"] = Record("sd.ab", H2);
        m.Address.Add("hd", "logo", "Assets/hd/logo.png");
        m.Address.Add("sd", "logo", "Assets/sd/logo.png");
        BundleManager.MergeBundleManifest(m);
        BundleManager.LocalBundles["sd.ab"] = H2; // only the sd bundle is on the device

        BundleManifest.AddressGroup = "hd";
        ResourceSettings.Instance.variants = new[] { "hd", "sd" };
        // "hd" has the address, but hd.ab is not local, so the next variant, "sd", answers.
        Assert.Equal("Assets/sd/logo.png", m.GetValidAddress("logo"));
        BundleManager.LocalBundles["hd.ab"] = H1;
        Assert.Equal("Assets/hd/logo.png", m.GetAssetPath("logo"));

        BundleManifest.AddressGroup = "";
        // A full asset path is accepted as it stands, although it was never added as an address.
        Assert.Equal("Assets/plain.png", m.GetValidAddress("Assets/plain.png"));
        Assert.Null(m.GetValidAddress("unknown"));
    }

    [Fact]
    public void Bundle_manager_look_ups_give_neutral_values_for_unknown_names()
    {
        var m = With(Record("ui_main", H1));
        m.Names["Assets/A.png"] = new BundleName { bundleName = "ui_main" };
        m.Names["Assets/B.png"] = new BundleName { bundleName = "other" };
        BundleManager.MergeBundleManifest(m);
        var assets = new System.Collections.Generic.List<string>();
        // The bundle name is matched without regard to case; B.png belongs to another bundle and
        // stays out.
        BundleManager.GetBundleAssets("Ui_Main", assets);
        Assert.Equal(new[] { "Assets/A.png" }, assets);
        Assert.Equal((default(Hash128), 0u, "", 0, false), (BundleManager.GetHash128("x"), BundleManager.GetCrc32("x"), BundleManager.GetBundleHash("x"), BundleManager.GetBundleDependencies("x").Length, BundleManager.IsInternalBundle("x")));
        Assert.Empty(BundleManager.GetBundleGroups("Assets/none.png"));
        Assert.Equal("Assets.UI.Main.png.ab", BundleManager.ConvertEditorPathToBundleName("Assets/UI/Main.png"));
        // A path outside "Assets/" gets the lower-case prefix "assets.", while one that starts
        // with it keeps its own spelling.
        Assert.Equal("assets.UI.Main.png.ab", BundleManager.ConvertEditorPathToBundleName("UI/Main.png"));
    }
}
