/*
 * Checks the web-asset cache through the running engine: a test publishes a file on the world's
 * server, starts the web-asset manager, loads the file by address and version, and judges by the
 * answer, the cache list and the count of requests where the text came from. The cache and the
 * manager are process-wide, while each test has its own world and log. The tests of file names and
 * of the list's bytes call those parts directly and start no manager.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using QEL;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.WebAssets;

public sealed class WebAssetCacheTests : IDisposable
{
    private readonly ContentWorld mWorld = new();
    private readonly LogCapture mLog = new();

    public void Dispose()
    {
        mLog.Dispose();
        mWorld.Dispose();
    }


    /// <summary>Quits the engine (the cache list is saved then) and starts it again on the same folders.</summary>
    private void Restart()
    {
        EngineRuntime.Shutdown();
        // This also starts the web-asset manager and waits for its cache list, so a load may
        // follow at once.
        mWorld.StartEngineOnItsFolders();
    }


    /// <summary>
    /// Frames are run until the list has the entry, because a text can be answered before its file
    /// is written on the pool and listed.
    /// </summary>
    private bool Cached(string url, string version) =>
        mWorld.Pump(() => WebAssetsCaching.IsVersionCached(url, version));

    [Fact]
    public void A_version_read_once_survives_a_restart_without_a_request_and_a_new_version_downloads_again()
    {
        string url = mWorld.Publish("notice.txt", "first"u8.ToArray());
        mWorld.StartWebAssets();
        Assert.Equal("first", mWorld.LoadWebText(url, "1"));
        Assert.True(Cached(url, "1"));

        Restart();
        Assert.Equal("first", mWorld.LoadWebText(url, "1"));
        // The request log outlives the restart, so a single entry shows that the second load was
        // served from the cache.
        Assert.Single(mWorld.Requests("/win32/content/notice.txt"));

        mWorld.Publish("notice.txt", "second"u8.ToArray());
        Assert.Equal("second", mWorld.LoadWebText(url, "2"));
        Assert.True(Cached(url, "2"));
        Restart();
        Assert.Equal("second", mWorld.LoadWebText(url, "2"));
        Assert.Equal(2, mWorld.Requests("/win32/content/notice.txt", 2).Count);
    }

    [Fact]
    public void A_failed_download_tells_the_waiting_handlers_and_the_next_request_tries_again()
    {
        string url = mWorld.BaseUrl + "/win32/content/absent.txt";
        mWorld.StartWebAssets();
        WebAsset? first = null, second = null;

        var asset = ResourceMgr.LoadWebText(url, "1", _ => { });
        // Joins the download already under way, so one failure has to reach both handlers.
        WebAssetManager.Instance.LoadAsset<WebAssetText>(url, "1", a => first = a);
        mWorld.PumpUntil(() => asset.state == WebAssetState.DownloadFailed);
        Assert.Same(asset, first);
        Assert.Contains(mLog.Errors, e => e.StartsWith("[WebAsset] Failed to download asset " + url, StringComparison.Ordinal));
        Assert.Contains("[WebAsset] Try to write a unloaded asset to caching.", mLog.Errors);

        mWorld.Publish("absent.txt", "now here"u8.ToArray());
        // The version is unchanged, so it is the failed state that lets this go out again; the
        // asset object of the first call is the one that ends up loaded.
        WebAssetManager.Instance.LoadAsset<WebAssetText>(url, "1", a => second = a);
        mWorld.PumpUntil(() => second != null);
        Assert.Equal(WebAssetState.Loaded, asset.state);
        Assert.Equal("now here", ((WebAssetText)asset).text);
    }

    [Fact]
    public void A_loaded_asset_answers_inside_the_call_and_two_loads_in_one_frame_share_the_download()
    {
        string url = mWorld.Publish("shared.txt", "s"u8.ToArray());
        mWorld.StartWebAssets();
        int calls = 0;
        var a = WebAssetManager.Instance.LoadAsset<WebAssetText>(url, "1", _ => calls++);
        var b = WebAssetManager.Instance.LoadAsset<WebAssetText>(url, "1", _ => calls++);
        Assert.Same(a, b);
        mWorld.PumpUntil(() => calls == 2);

        // No frame runs between this call and the count below, so the handler must have run before
        // the call returned.
        WebAssetManager.Instance.LoadAsset<WebAssetText>(url, "1", _ => calls++);

        Assert.Equal(3, calls);
        Assert.Single(mWorld.Requests("/win32/content/shared.txt"));
    }

    [Fact]
    public void An_unreadable_cached_file_is_forgotten_and_downloaded_again()
    {
        string url = mWorld.Publish("pic.txt", "body"u8.ToArray());
        mWorld.StartWebAssets();
        Assert.Equal("body", mWorld.LoadWebText(url, "1"));
        Assert.True(Cached(url, "1"));
        Restart();
        // Deleted after the restart, so the list read from disk still names a file that is gone.
        File.Delete(WebAssetsCaching.GetAssetPath(url)!);

        Assert.Equal("body", mWorld.LoadWebText(url, "1"));

        Assert.Equal(2, mWorld.Requests("/win32/content/pic.txt", 2).Count);
        Assert.Contains(mLog.Errors, e => e.Contains("Cannot read the cached file of " + url, StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_is_decoded_from_the_download_and_an_oversized_one_is_refused_before_decoding()
    {
        string small = mWorld.Publish("small.png", PackagedContent.Png(3, 2));
        // A PNG has its width at byte 16 (8 of signature, 4 of length, 4 of chunk type) and its
        // height at byte 20, both big-endian.
        var huge = PackagedContent.Png(1, 1);
        // Claims 100000 x 100000 pixels in its header.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100000);
        string big = mWorld.Publish("big.png", huge);
        mWorld.StartWebAssets();
        Texture2D? texture = null;
        bool bigDone = false;

        ResourceMgr.LoadWebTexture(small, "1", t => texture = t);
        var bigAsset = ResourceMgr.LoadWebTexture(big, "1", _ => bigDone = true);
        mWorld.PumpUntil(() => texture != null && bigDone);

        Assert.Equal((3, 2), (texture!.Width, texture.Height));
        Assert.Equal(WebAssetState.DownloadFailed, bigAsset.state);
        Assert.Null(((WebAssetTexture)bigAsset).texture);
    }

    [Theory]
    [InlineData("a:b/c/d.png", "a.b.c.d.png_")]
    [InlineData("http://h/../../etc/passwd", "http...h.......etc.passwd_")]
    [InlineData("http://h/a b?c=d&e", "http...h.a.b.c.d.e_")]
    public void Cache_file_names_keep_safe_characters_and_end_with_a_hash_of_the_address(string url, string prefix)
    {
        // Each character outside the kept set becomes one dot, so "://" gives three and "/../../"
        // gives seven; then come an underscore and eight characters of hash.
        string name = WebAssetsCaching.URLToName(url);

        Assert.StartsWith(prefix, name);
        Assert.Equal(prefix.Length + 8, name.Length);
        Assert.All(name, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'));
        Assert.StartsWith(WebAssetsCaching.CachingPath + "/", WebAssetsCaching.GetAssetPath(url));
    }

    [Fact]
    public void Addresses_that_differ_only_in_separators_get_different_files()
    {
        // Both become "a.b.c_" up to the hash, so only the hash tells the files apart.
        Assert.NotEqual(WebAssetsCaching.URLToName("a:b/c"), WebAssetsCaching.URLToName("a.b.c"));
    }

    [Fact]
    public void Clearing_by_expiration_deletes_the_listed_files_and_clearing_all_keeps_the_list_in_memory()
    {
        string url = mWorld.Publish("c.txt", "c"u8.ToArray());
        mWorld.StartWebAssets();
        Assert.Equal("c", mWorld.LoadWebText(url, "1"));
        Assert.True(Cached(url, "1"));
        // Puts the list file on disk, so that its absence after the clearing proves something.
        WebAssetsCaching.SaveManifest();
        string file = WebAssetsCaching.GetAssetPath(url)!;

        WebAssetsCaching.ClearCache();
        Assert.False(File.Exists(file));
        Assert.False(File.Exists(WebAssetsCaching.CachingPath + "/" + WebAssetsCaching.ManifestName));
        // The answer comes from the list in memory, which still has the entry although its file is
        // gone.
        Assert.True(WebAssetsCaching.IsVersionCached(url, "1"));

        WebAssetsCaching.ClearCache(expiration: 7);
        Assert.False(WebAssetsCaching.IsVersionCached(url, "1"));
    }

    [Fact]
    public void The_cache_list_round_trips_and_bad_bytes_leave_it_as_read_so_far()
    {
        var list = new WebAssetsCachingManifest();
        list.WriteCache("u1", "1");
        list.WriteCache("u2", "7");
        // A second write for the same address replaces the version in place: the list stays at two
        // entries with u1 first.
        list.WriteCache("u1", "2");
        byte[] bytes = list.Write();

        var read = new WebAssetsCachingManifest();
        read.Read(bytes);
        Assert.Equal(new[] { ("u1", "2"), ("u2", "7") }, read.assetCaches.Select(c => (c.url, c.version)));

        var partial = new WebAssetsCachingManifest();
        // Five bytes short, the second entry cannot be read whole, and the first is kept.
        partial.Read(bytes[..^5]);
        Assert.Single(partial.assetCaches);
        partial.Read(Array.Empty<byte>());
        Assert.Contains("[WebAssetsManifest] Illegal bytes input.", mLog.Errors);
        Assert.Single(partial.assetCaches);
    }
}
