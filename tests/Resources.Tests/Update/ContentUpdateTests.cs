/*
 * Runs whole content updates from the packaged version 1 against a local server and checks the
 * result, the requests made and the files cached. StartAndUpdate initializes, names the remote
 * version and calls Update, whose callbacks record the size put to consent, the progress and the
 * reported results in fields the tests read afterwards. To act out a second start, a test resets
 * the static content state, sets the root path again and clears the request log, so that only new
 * requests count.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using DevServer;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Update;

public class ContentUpdateTests : IDisposable
{
    private readonly ReleaseWorld mWorld = new();
    private readonly List<RetrieveResult> mErrors = new();
    private readonly List<(float Downloaded, float Total)> mProgress = new();
    /// <summary>
    /// Stays -1 until consent is asked, which tells "never asked" apart from "asked with size 0".
    /// </summary>
    private long mConsentAsked = -1;

    public void Dispose() => mWorld.Dispose();

    private Task<UpdateResult> Update(bool consent = true, Func<Task<bool>>? failHandler = null) =>
        AssetManager.UpdateChanges(
            size =>
            {
                mConsentAsked = size;
                return Task.FromResult(consent);
            },
            (d, t) => mProgress.Add((d, t)),
            failHandler,
            r =>
            {
                mErrors.Add(r);
                return Task.CompletedTask;
            });

    /// <summary>
    /// Initialize runs before the remote list is assigned, and the update starts last, because it
    /// compares the device with that list.
    /// </summary>
    private UpdateResult StartAndUpdate(string version, bool consent = true, Func<Task<bool>>? failHandler = null)
    {
        mWorld.Run(AssetManager.Initialize);
        BundleSourceMgr.Remote = ReleaseWorld.RemoteList(("Main", version, UpdateType.UpdateInLogo));
        return mWorld.Run(() => Update(consent, failHandler));
    }

    private static bool Cached(BundleData d) => BundleCache.IsVersionCached(d.bundleHash, d.bundleHash128);

    /// <summary>
    /// Computed from the data file on disk, so it proves the cached bytes and not just that an
    /// entry exists.
    /// </summary>
    private static uint CrcOfCached(BundleData d) => HashHelper.GetCRC32(BundleCache.GetDataPath(d.bundleHash, d.bundleHash128));

    [Fact]
    public void Update_from_the_packaged_release_patches_changed_bundles_downloads_the_new_one_and_the_next_start_fetches_nothing()
    {
        var v1 = mWorld.Manifest(1);
        var v2 = mWorld.Manifest(2);
        // The patch table is looked up by the new hash first and the old hash second.
        var table = BsDiffDatas.FromWrapped(File.ReadAllBytes(Path.Combine(mWorld.World.ContentRoot, "win32", "diff", "manifest", "2")))!;
        var changed = v2.Datas.Values.Where(d => !v1.Datas.TryGetValue(d.bundleName, out var o) || o.bundleHash != d.bundleHash).ToList();
        // A changed bundle counts with its patch size and an added one with its full size. With
        // two patches of 100 and 200 bytes and a new bundle of 5000, consent is asked for 5300.
        long expected = changed.Sum(d => v1.Datas.TryGetValue(d.bundleName, out var o)
            ? table.GetData(d.bundleHash128, o.bundleHash128)!.patchSize
            : d.bundleSize);

        Assert.Equal(UpdateResult.Success, StartAndUpdate("2"));

        Assert.Equal(expected, mConsentAsked);
        Assert.Empty(mErrors);
        Assert.Equal((float)expected, mProgress[^1].Total);
        // The downloaded figure is a float, so it may differ by up to 1 byte.
        Assert.Equal((float)expected, mProgress[^1].Downloaded, 1f);
        // Two changed bundles by patch, the added one in full; unchanged bundles stay packaged.
        Assert.Equal(2, mWorld.Requests("/win32/diff/content/").Count);
        var fetched = mWorld.Requests("/win32/content/").Select(r => r.Path).ToList();
        // Content is stored under the first two characters of its hash: a hash starting "ab12" is
        // requested below /win32/content/ab/.
        Assert.Equal(new[] { "/win32/content/" + v2.Datas["events.ab"].bundleHash[..2] + "/" + v2.Datas["events.ab"].bundleHash }, fetched);
        foreach (var d in changed)
        {
            Assert.True(Cached(d), d.bundleName);
            Assert.Equal(d.bundleCrc, CrcOfCached(d));
        }
        // The saved list is what the second start below finds on the device.
        var saved = BundleSourceManifest.Deserialize(BundleSourceMgr.GetCachedSourceManifestPath())!;
        Assert.Equal("2", Assert.Single(saved.sources).version);

        // Next start, nothing changed: no request of any kind reaches the content network.
        ContentState.Reset();
        AssetManager.AssetRootPath = mWorld.World.BaseUrl;
        mWorld.World.Server!.Requests.Clear();
        // Back to the "never asked" mark, or the value from the first update would hide a missing
        // question.
        mConsentAsked = -1;
        Assert.Equal(UpdateResult.NoContent, StartAndUpdate("2"));
        Assert.Equal(-1, mConsentAsked);
        Assert.Empty(mWorld.Requests("/win32/"));
    }

    /// <summary>
    /// Publishes version 2 again with other content (another events.ab) and takes the first one's events.ab off the
    /// network, as a network whose release under one version changed; <paramref name="withNewBundle"/> false leaves the
    /// new events.ab off too. Gives the new events.ab.
    /// </summary>
    private BundleData RepublishVersion2(bool withNewBundle)
    {
        // File.Copy below does not overwrite, so this can run only once in a test's world.
        string stage = Path.Combine(mWorld.World.Folder, "v2-again");
        string samples = Path.Combine(ReleaseWorld.SamplesFolder, "v2");
        foreach (string file in Directory.GetFiles(samples, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(stage, Path.GetRelativePath(samples, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The added text changes the bundle's content and so its hash, which gives the rebuilt
        // version 2 a new address for events.ab.
        File.AppendAllText(Path.Combine(stage, "events.ab", "Assets", "Events", "Winter.txt"), "\nand spring");
        // Must be read before the build, which writes the manifest of version 2 again.
        var before = mWorld.Manifest(2).Datas["events.ab"];
        ContentTool.ReleaseBuilder.Build(new ContentTool.ReleaseOptions { ContentFolder = stage, OutputRoot = mWorld.World.ContentRoot, Version = 2, Previous = 1 });
        var after = mWorld.Manifest(2).Datas["events.ab"];
        Assert.NotEqual(before.bundleHash, after.bundleHash);
        File.Delete(ContentTool.ReleaseBuilder.ContentFile(Path.Combine(mWorld.World.ContentRoot, "win32"), before.bundleHash));
        if (!withNewBundle) File.Delete(ContentTool.ReleaseBuilder.ContentFile(Path.Combine(mWorld.World.ContentRoot, "win32"), after.bundleHash));
        return after;
    }

    [Theory]
    // The cached manifest of version 2 names an events.ab the network no longer has: fetched again once, and the
    // update goes on from it; when the fresh one names a missing bundle too, the update gives up as before.
    [InlineData(true, true, UpdateResult.Success)]
    [InlineData(true, false, UpdateResult.UpdateFailed)]
    // A manifest fetched in this very run is not fetched again.
    [InlineData(false, false, UpdateResult.UpdateFailed)]
    public void A_bundle_of_a_cached_manifest_missing_at_the_network_fetches_that_manifest_again_once(bool cachedBefore, bool newBundleThere, UpdateResult expected)
    {
        if (cachedBefore)
        {
            // An earlier run saw version 2 as first published and cached its manifest.
            mWorld.Run(AssetManager.Initialize);
            BundleSourceMgr.Remote = ReleaseWorld.RemoteList(("Main", "2", UpdateType.UpdateInLogo));
            Assert.True(mWorld.Run(() => AssetManager.PullManifest(new[] { UpdateType.UpdateInLogo })));
            // Resets the state in memory as a restart would; the test relies on the manifest file
            // cached on the device staying there.
            ContentState.Reset();
            AssetManager.AssetRootPath = mWorld.World.BaseUrl;
        }
        var events = RepublishVersion2(newBundleThere);
        // Drops the requests of the earlier run, so the count below covers the tested update
        // alone.
        mWorld.World.Server!.Requests.Clear();

        Assert.Equal(expected, StartAndUpdate("2"));

        // One request is right in all cases: with a cached manifest it is the repeated fetch,
        // without one it is the first and only fetch.
        Assert.Single(mWorld.Requests("/win32/manifest/Main/2"));
        Assert.Equal(newBundleThere, Cached(events));
        // The cached copy must have been replaced by the republished manifest, byte for byte.
        if (expected == UpdateResult.Success)
            Assert.Equal(File.ReadAllBytes(Path.Combine(mWorld.World.ContentRoot, "win32", "manifest", "Main", "2")), File.ReadAllBytes(BundleUtility.GetBundleManifestCachePath("Main", "2")));
    }

    [Fact]
    public void Declined_consent_downloads_nothing_and_saves_no_source_list()
    {
        Assert.Equal(UpdateResult.Inject, StartAndUpdate("2", consent: false));
        // The question was really asked, with a size above zero, so the empty request lists below
        // come from the refusal.
        Assert.True(mConsentAsked > 0);
        Assert.Empty(mWorld.Requests("/win32/content/"));
        Assert.Empty(mWorld.Requests("/win32/diff/content/"));
        Assert.False(File.Exists(BundleSourceMgr.GetCachedSourceManifestPath()));
    }

    [Fact]
    public void A_missing_remote_manifest_fails_the_pull_and_reports_the_address_once()
    {
        var failures = new List<string>();
        Action<string, WebRequestResult, string> onFailure = (url, _, _) => failures.Add(url);
        BundleManifestDownloader.OnDownloadFailure += onFailure;
        try
        {
            // No version 3 is published in this test, so its manifest request fails.
            Assert.Equal(UpdateResult.PullManifestFailed, StartAndUpdate("3"));
        }
        finally
        {
            BundleManifestDownloader.OnDownloadFailure -= onFailure;
        }
        Assert.Equal(new[] { mWorld.World.BaseUrl + "/win32/manifest/Main/3" }, failures);
        // The update stopped before working out a size: consent was not asked and nothing below
        // the diff folder was requested.
        Assert.Equal(-1, mConsentAsked);
        Assert.Empty(mWorld.Requests("/win32/diff/"));
    }

    [Fact]
    public void A_patch_that_fails_its_digest_falls_back_to_the_full_bundle_in_the_same_try()
    {
        var v1 = mWorld.Manifest(1);
        var logo = mWorld.Manifest(2).Datas["LogoLoading.prefab.ab"];
        // A patch is named new hash, underscore, old hash, and lies under the first two characters
        // of the new hash.
        string patch = Path.Combine(mWorld.World.ContentRoot, "win32", "diff", "content", logo.bundleHash[..2], logo.bundleHash + "_" + v1.Datas["LogoLoading.prefab.ab"].bundleHash);
        byte[] bytes = File.ReadAllBytes(patch);
        // XOR with a nonzero value changes each of the last 16 bytes while the file keeps its
        // length, so only the content is wrong.
        for (int i = bytes.Length - 16; i < bytes.Length; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(patch, bytes);

        Assert.Equal(UpdateResult.Success, StartAndUpdate("2"));
        // The fallback is not reported as an error: the full bundle is fetched once and the update
        // still succeeds.
        Assert.Empty(mErrors);
        Assert.Single(mWorld.Requests("/win32/content/" + logo.bundleHash[..2] + "/" + logo.bundleHash));
        Assert.True(Cached(logo));
        Assert.Equal(logo.bundleCrc, CrcOfCached(logo));
    }

    [Theory]
    [InlineData(false, UpdateResult.UpdateFailed)]
    [InlineData(true, UpdateResult.Success)]
    public void A_bundle_that_always_fails_is_tried_the_configured_times_then_the_fail_handler_decides(bool accept, UpdateResult expected)
    {
        ResourceSettings.Instance.downloadTryCount = 3;
        // With patches off, changed bundles are downloaded whole too, so the request counts below
        // concern full downloads only.
        ResourceSettings.Instance.enableDiffUpgrade = false;
        var events = mWorld.Manifest(2).Datas["events.ab"];
        string path = "/win32/content/" + events.bundleHash[..2] + "/" + events.bundleHash;
        // The fault is set for this bundle's path, leaving the others to download normally.
        mWorld.World.Server!.Faults.Set(path, Fault.Status(500));
        int asked = 0;

        var result = StartAndUpdate("2", failHandler: () =>
        {
            asked++;
            return Task.FromResult(accept);
        });

        Assert.Equal(expected, result);
        // The handler is asked once, after the three tries are used up, and not after each
        // failure. Its answer alone separates Success from UpdateFailed here.
        Assert.Equal(1, asked);
        // The result callback may also receive successes, so those are left out of the count.
        Assert.Equal(3, mErrors.Count(e => e.Code != ErrorCode.Success));
        Assert.Equal(3, mWorld.Requests(path).Count);
        // The other changed bundles came in whole (no patches while diff upgrades are off).
        Assert.Empty(mWorld.Requests("/win32/diff/"));
        Assert.True(Cached(mWorld.Manifest(2).Datas["ui.textures.ab"]));
        // The post-step ran either way: the remote list is saved.
        Assert.True(File.Exists(BundleSourceMgr.GetCachedSourceManifestPath()));
    }
}
