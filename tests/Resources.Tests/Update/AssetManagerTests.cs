/*
 * Checks manifest pulls, the root path and CRC checking through the static AssetManager and
 * BundleManager. xUnit makes a new instance of the class for each test, so each gets its own
 * ReleaseWorld, disposed afterwards. Asynchronous work only moves on while the world is pumped, by
 * its Run or by PumpUntil.
 */
using System;
using System.Collections.Generic;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Update;

public class AssetManagerTests : IDisposable
{
    private readonly ReleaseWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void A_manifest_pull_announces_itself_only_when_it_succeeds()
    {
        mWorld.Run(AssetManager.Initialize);
        var pulled = new List<UpdateType[]>();
        Action<UpdateType[]> onPulled = pulled.Add;
        AssetManager.ManifestPulled += onPulled;
        try
        {
            var types = new[] { UpdateType.UpdateInLogo };
            // The pull of version 9 must return false and raise no event; version 2 then shows
            // that the same handler does fire on success.
            BundleSourceMgr.Remote = ReleaseWorld.RemoteList(("Main", "9", UpdateType.UpdateInLogo));
            Assert.False(mWorld.Run(() => AssetManager.PullManifest(types)));
            Assert.Empty(pulled);
            BundleSourceMgr.Remote = ReleaseWorld.RemoteList(("Main", "2", UpdateType.UpdateInLogo));
            Assert.True(mWorld.Run(() => AssetManager.PullManifest(types)));
            // The event hands on the caller's own array, not a copy.
            Assert.Same(types, Assert.Single(pulled));
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            AssetManager.ManifestPulled -= onPulled;
        }
        // Version 2's new bundles are not on the device: the packaged version stays merged.
        Assert.Equal(mWorld.Manifest(1).Datas["ui.textures.ab"].bundleHash, BundleManager.GetBundleHash("ui.textures.ab"));
    }

    [Fact]
    public void The_root_is_the_settings_value_until_one_is_set_even_an_empty_one()
    {
        AssetManager.ResetRootPath();
        Assert.Equal(ResourceSettings.PlaceholderRoot, AssetManager.AssetRootPath);
        AssetManager.AssetRootPath = "";
        Assert.Equal("", AssetManager.AssetRootPath);
        Assert.Equal("", BundleUtility.GetBundleManifestPath("Main", "1"));
    }

    [Fact]
    public void A_downloaded_bundle_that_fails_its_crc_is_not_loaded_and_not_requested_again()
    {
        var m = new BundleManifest();
        var data = ContentWorld.RandomBytes(5000, 3);
        var hash = Hash128.FromBytes(System.Security.Cryptography.MD5.HashData(data)).ToString();
        mWorld.World.PublishContent(hash, data);
        // The hash is the true MD5 of the data, so the download is found under it; flipping the
        // lowest CRC bit guarantees a mismatch.
        m.Datas["bad.ab"] = new BundleData { bundleName = "bad.ab", bundleHash = hash, bundleCrc = Crc32.Compute(data) ^ 1, bundleDependencies = Array.Empty<string>() };
        BundleManager.MergeBundleManifest(m);
        using var log = new LogCapture();
        var handle = BundleManager.LoadBundleAsync("bad.ab", true);
        mWorld.World.PumpUntil(() => handle.isDone);
        Assert.Null(handle.assetBundle);
        // A second read must give null again without a new download: one content request in all,
        // though two load errors are logged.
        Assert.Null(handle.assetBundle);
        Assert.Single(mWorld.Requests("/win32/content/"));
        Assert.Contains(log.Errors, e => e.StartsWith("Error while downloading Asset Bundle: CRC Mismatch.", StringComparison.Ordinal));
        Assert.Equal(2, System.Linq.Enumerable.Count(log.Errors, e => e.StartsWith("Load bundle bad.ab failed, error: ", StringComparison.Ordinal)));
        Assert.False(BundleCache.IsVersionCached(hash, Hash128.Parse(hash)));
    }
}
