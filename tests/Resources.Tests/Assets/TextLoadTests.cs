/*
 * Checks how ResourceMgr loads text assets as bytes, strings and streams, and how it extracts them
 * to files under its extract folder. The constructor sets the project root, packs config.ab in an
 * AssetWorld and keeps the bundle's hash, from which the expected file names are built. Most tests
 * call one ResourceMgr entry point and then compare file contents with the reference count on the
 * AssetManager handle. The later tests cover refused targets, failed writes, the extracted file
 * used as a cache, and the extraction of whole bundles.
 */
using System;
using System.IO;
using System.Text;
using Engine;
using QEL;
using QEL.Misc;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

public sealed class TextLoadTests : IDisposable
{
    private const string Table = "Assets/Res/Config/a.json";
    private const string Bom = "Assets/Res/Config/bom.txt";
    private readonly AssetWorld mWorld = new();
    private readonly string mHash;

    public TextLoadTests()
    {
        // The project root is cut off the front of an asset path when its extraction path is
        // built, so Assets/Res/Config/a.json ends up under /Config. The expected paths in this
        // class depend on this setting.
        ResourceSettings.Instance = new ResourceSettings { projectRoot = "Assets/Res" };
        mHash = mWorld.Content.AddBundle("config.ab", w =>
        {
            w.AddText(Table, "{\"a\":1}"u8.ToArray());
            // Three bytes of byte order mark come before the text, so a load that kept them would
            // return a string longer than the five letters expected.
            w.AddText(Bom, [.. Encoding.UTF8.GetPreamble(), .. "héllo"u8.ToArray()]);
            // The pipeline lists a streamed asset with its ".bytes" name; the bundle object goes by the plain one.
            w.AddText("Assets/Video/intro.mp4", "movie"u8.ToArray());
        }, Table, Bom, "Assets/Video/intro.mp4.bytes", "Assets/Video/intro.mp4");
        mWorld.Start();
    }

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void A_missing_text_gives_empty_results_and_one_error_line_each()
    {
        Assert.Empty(ResourceMgr.LoadTextBytes("missing"));
        Assert.Equal("", ResourceMgr.LoadText("missing"));
        Assert.Empty(mWorld.Await(ResourceMgr.LoadTextBytesAsync("missing")));

        Assert.Equal(3, mWorld.ErrorCount("[ResourceMgr] Failed to load text asset: missing."));
        // The count is 3 here: each of the three failed loads leaves one reference on the handle
        // of the missing asset, unlike successful byte loads, which end at 0.
        Assert.Equal(1, AssetManager.FindAsset("missing")!.references - 2);
    }

    [Fact]
    public void Text_reads_utf8_and_drops_a_byte_order_mark()
    {
        Assert.Equal("héllo", ResourceMgr.LoadText(Bom));
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(mWorld.Await(ResourceMgr.LoadTextBytesAsync(Table))));
    }

    [Fact]
    public void Disposing_a_text_stream_releases_its_reference_once_and_marks_the_handle_unloadable()
    {
        var stream = ResourceMgr.LoadTextUnmanagedStream(Table)!;
        var handle = AssetManager.FindAsset(Table)!;
        Assert.IsType<TextAssetExStream>(stream);
        Assert.Equal(1, handle.references);

        stream.Dispose();
        // The second Dispose must do nothing; releasing again would take the count from 0 to -1.
        stream.Dispose();

        Assert.Equal(0, handle.references);
        Assert.True(handle.assetUnloadable);
        // The object is taken from the handle before the collection, so that its destruction can
        // be checked afterwards.
        var text = handle.asset!;
        AssetManager.Collect();
        Assert.True(text.IsDestroyed);
    }

    [Fact]
    public void Byte_loads_release_their_reference()
    {
        ResourceMgr.LoadTextBytes(Table);
        mWorld.Await(ResourceMgr.LoadTextBytesAsync(Table));

        Assert.Equal(0, AssetManager.FindAsset(Table)!.references);
    }

    [Fact]
    public void The_callback_stream_load_reports_on_a_later_frame()
    {
        Stream? received = null;
        bool called = false;
        ResourceMgr.LoadTextUnmanagedStreamAsync(Table, s => { received = s; called = true; });
        // The callback must not run inside the call itself, even though the bundle is local;
        // callers can rely on their own code after the call running first.
        Assert.False(called);

        mWorld.World.PumpUntil(() => called);
        // Seven is the byte length of {"a":1}. The receiver owns the stream and disposes it.
        using (received) Assert.Equal(7, received!.Length);
    }

    /// <summary>
    /// With a bundle hash, the file name becomes a folder and the hash becomes the file: a.json
    /// turns into a/{hash}.json. Without a hash the relative path is kept as it is, a leading slash
    /// on the asset path makes no difference, and a missing extension stays missing.
    /// </summary>
    [Theory]
    [InlineData(Table, true, "/Config/a/{hash}.json")]
    [InlineData("Assets/Res/Loose/b.json", false, "/Loose/b.json")]
    [InlineData("/Assets/Res/Loose/noext", false, "/Loose/noext")]
    public void The_extraction_path_is_hashed_per_asset_when_its_bundle_has_a_hash(string asset, bool hashed, string expected)
    {
        if (!hashed)
        {
            // The loose assets need a bundle record with its hash cleared to reach the branch
            // without a hash; the bundle's data is not needed, since only a path is computed.
            mWorld.Content.AddMissingBundle("loose.ab", asset);
            mWorld.Content.SetHash("loose.ab", "");
            mWorld.Content.Apply();
        }

        Assert.Equal(ResourceMgr.ExtractDirectory + expected.Replace("{hash}", mHash), ResourceMgr.GetExtractPath(asset));
    }

    [Fact]
    public void A_hashed_extraction_replaces_older_hashes_while_a_plain_one_keeps_its_sibling_files()
    {
        string hashed = ResourceMgr.GetExtractPath(Table);
        string folder = Path.GetDirectoryName(hashed)!;
        Directory.CreateDirectory(folder);
        // Two files with other names stand in the folder that belongs to this asset alone.
        // Extraction may clear that folder because the hash is the file name there, so anything
        // else in it is an older copy.
        File.WriteAllText(Path.Combine(folder, "old1.json"), "1");
        File.WriteAllText(Path.Combine(folder, "old2.json"), "2");
        string plainTarget = ResourceMgr.ExtractDirectory + "/Shared/mine.txt";
        Directory.CreateDirectory(ResourceMgr.ExtractDirectory + "/Shared");
        File.WriteAllText(ResourceMgr.ExtractDirectory + "/Shared/sibling.txt", "keep");

        Assert.True(ResourceMgr.Extract(Table));
        // An explicit target shares its folder with unrelated files, so nothing beside it may be
        // removed.
        Assert.True(ResourceMgr.Extract(Bom, plainTarget));

        Assert.Equal(new[] { hashed }, Directory.GetFiles(folder));
        Assert.Equal("{\"a\":1}", File.ReadAllText(hashed));
        Assert.Equal("keep", File.ReadAllText(ResourceMgr.ExtractDirectory + "/Shared/sibling.txt"));
        Assert.Equal("héllo", File.ReadAllText(plainTarget));
        // A leftover .tmp file beside the target would mean that the extraction had not been
        // finished by moving or removing its temporary file.
        Assert.False(File.Exists(hashed + ".tmp"));
        Assert.Equal(0, AssetManager.FindAsset(Table)!.references);
    }

    /// <summary>
    /// The cases climb out directly, climb out after a step into a subfolder, use backslashes, put
    /// a drive letter in the middle, name another absolute folder, and give a relative path with no
    /// extract folder at all.
    /// </summary>
    [Theory]
    [InlineData("{extract}/../outside.txt")]
    [InlineData("{extract}/a/../../outside.txt")]
    [InlineData("{extract}\\..\\outside.txt")]
    [InlineData("{extract}/C:/outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("relative/outside.txt")]
    public void An_extraction_target_outside_the_extract_folder_is_refused(string target)
    {
        target = target.Replace("{extract}", ResourceMgr.ExtractDirectory);

        Assert.False(ResourceMgr.Extract(Table, target));
        Assert.False(mWorld.Await(ResourceMgr.ExtractAsync(Table, target)));

        // One error line comes from the synchronous call and one from the asynchronous call, so
        // both go through the same check.
        Assert.Equal(2, mWorld.ErrorCount("Extraction target outside the extract folder"));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "outside.txt")));
        // The target is refused before the asset is loaded, so no handle is ever created and there
        // is no reference to give back.
        Assert.Null(AssetManager.FindAsset(Table));
    }

    [Fact]
    public void An_asset_path_that_climbs_out_is_refused_as_well()
    {
        mWorld.Content.AddMissingBundle("evil.ab", "../../evil.txt");
        mWorld.Content.SetHash("evil.ab", "");
        mWorld.Content.Apply();

        // Passing false for localExistsOnly keeps the check for an unavailable bundle from
        // answering first; the refusal then has to come from the path.
        Assert.False(ResourceMgr.Extract("../../evil.txt", "", localExistsOnly: false));
        Assert.Null(ResourceMgr.LoadTextUnmanagedStreamFromCache("../../evil.txt"));
    }

    [Fact]
    public void Extract_with_local_existence_required_loads_nothing_for_an_unavailable_bundle()
    {
        mWorld.Content.AddMissingBundle("remote.ab", "Assets/Remote/r.txt");
        mWorld.Content.Apply();

        Assert.False(ResourceMgr.Extract("Assets/Remote/r.txt"));
        Assert.Null(AssetManager.FindAsset("Assets/Remote/r.txt"));
    }

    [Fact]
    public void The_cached_stream_writes_the_file_once_and_then_serves_it_without_a_load()
    {
        // The first stream is closed before the second call opens the same file. Its position is 0
        // even on the call that writes the file, so a caller can read from the start.
        using (var first = ResourceMgr.LoadTextUnmanagedStreamFromCache(Table)!)
            Assert.Equal(0, first.Position);
        Assert.True(File.Exists(ResourceMgr.GetExtractPath(Table)));

        using var second = ResourceMgr.LoadTextUnmanagedStreamFromCache(Table)!;

        // The second call is answered by the extracted file alone, and the asset's count stays at
        // 0 because neither stream holds a reference to it.
        Assert.IsType<FileStream>(second);
        Assert.Equal(0, AssetManager.FindAsset(Table)!.references);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(ResourceMgr.LoadTextBytesFromCache(Table)));
    }

    [Fact]
    public void A_cached_stream_that_cannot_be_written_leaves_no_file_and_releases_the_asset()
    {
        // A file where the asset's folder should be makes the write fail.
        string folder = Path.GetDirectoryName(ResourceMgr.GetExtractPath(Table))!;
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "in the way");

        Assert.ThrowsAny<IOException>(() => ResourceMgr.LoadTextUnmanagedStreamFromCache(Table));

        Assert.Equal(0, AssetManager.FindAsset(Table)!.references);
        // The failed write must leave the obstructing file as it was and still release the asset
        // it had loaded.
        Assert.Equal("in the way", File.ReadAllText(folder));
    }

    [Fact]
    public void A_streamed_bundle_extracts_its_assets_without_the_bytes_ending_and_a_second_call_shares_the_run()
    {
        var first = ResourceMgr.ExtractBundleAsync("config.ab", isStreamed: true);
        var second = ResourceMgr.ExtractBundleAsync("config.ab", isStreamed: true);
        Assert.True(ResourceMgr.IsExtracting("config.ab"));
        // Both calls return the very same task, so the bundle is extracted once and both callers
        // see one result.
        Assert.Same(first, second);

        Assert.True(mWorld.Await(first));

        // The entry for the running extraction is gone once the task has ended.
        Assert.False(ResourceMgr.IsExtracting("config.ab"));
        // The path is asked for without the .bytes ending, which shows that the streamed
        // extraction drops it from the file name.
        Assert.Equal("movie", File.ReadAllText(ResourceMgr.GetExtractPath("Assets/Video/intro.mp4")));
        Assert.True(File.Exists(ResourceMgr.GetExtractPath(Table)));
    }

    [Fact]
    public void A_bundle_extraction_with_a_missing_asset_answers_false()
    {
        mWorld.Content.AddMissingBundle("broken.ab", "Assets/Broken/x.txt");
        mWorld.Content.Apply();

        Assert.False(mWorld.Await(ResourceMgr.ExtractBundleAsync("broken.ab")));
    }
}
