/*
 * Checks the list of bundle sources: how version strings are ordered, how the list file is written
 * and read, and how each source's manifests are pulled, cached and remembered. Manifests are
 * published on the world's local server, and its request log shows whether an answer came from
 * memory, from the cache file or from the network. AssetRootPath must point at that server before
 * a pull, so the constructor sets it after the reset.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Source;

public class SourceListTests : IDisposable
{
    private readonly ContentWorld mWorld = new();

    public SourceListTests()
    {
        ContentState.Reset();
        AssetManager.AssetRootPath = mWorld.BaseUrl;
    }

    public void Dispose()
    {
        ContentState.Reset();
        mWorld.Dispose();
    }

    /// <summary>
    /// A well-formed manifest without bundles. The same bytes serve for any version, so a Version
    /// seen in a test comes from the request and not from the file.
    /// </summary>
    private static byte[] EmptyManifest()
    {
        using var buffer = new MemoryStream();
        BundleDatas.Serialize(buffer, new BundleDatas());
        return buffer.ToArray();
    }

    /// <summary>
    /// Pumps the host instead of blocking on the task, so work that needs its frames can go on.
    /// GetResult then rethrows a failure as itself, not wrapped in an AggregateException.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        mWorld.PumpUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Pieces are split at ";" and ",", and blanks around them are dropped. "05;5" gives "5"
    /// because both are worth 5 and the later one wins. A lone "1.2" comes back as it is, although
    /// it is no whole number.
    /// </summary>
    [Theory]
    [InlineData("12", "12")]
    [InlineData("7;12;9", "12")]
    [InlineData("1.2", "1.2")]
    [InlineData("3; 5,4", "5")]
    [InlineData("05;5", "5")]
    [InlineData("5;05", "05")]
    public void Latest_version_is_the_largest_number_with_later_pieces_winning_ties(string text, string latest) =>
        Assert.Equal(latest, new BundleSource { version = text }.LatestVersion());

    /// <summary>
    /// Sorting goes by value but returns the pieces as written: "03" stays before "3", and "5"
    /// before "05". The last case holds both ends of the long range, where comparing by subtraction
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData("5;03;05;3;-1", new[] { "-1", "03", "3", "5", "05" })]
    [InlineData("9,8;7;9;09", new[] { "7", "8", "9", "9", "09" })]
    [InlineData("-9223372036854775808;9223372036854775807;0", new[] { "-9223372036854775808", "0", "9223372036854775807" })]
    public void Versions_sort_ascending_and_equal_values_keep_their_order(string text, string[] sorted) =>
        Assert.Equal(sorted, new BundleSource { version = text }.SortedVersions());

    /// <summary>
    /// The last case is one above the largest long, so it overflows; the others, one with an empty
    /// piece, have the wrong format.
    /// </summary>
    [Theory]
    [InlineData("3;x")]
    [InlineData("3;;4")]
    [InlineData("9223372036854775808")]
    public void A_version_piece_that_is_not_a_number_fails_the_sort(string text) =>
        Assert.True(Record.Exception(() => new BundleSource { version = text }.SortedVersions()) is FormatException or OverflowException);

    [Fact]
    public void A_list_file_reads_back_equal_and_bad_files_give_no_list()
    {
        var list = ReleaseWorld.RemoteList(("Main", "3;4", UpdateType.UpdateInLogo), ("Ün", "1", UpdateType.UpdateInStore));
        list.sources[1].autoLoad = true;
        string path = Path.Combine(mWorld.Folder, "list");
        BundleSourceManifest.Serialize(path, list);
        var back = BundleSourceManifest.Deserialize(path)!;
        Assert.True(list.sources.Zip(back.sources).All(p => p.First.Equals(p.Second)));
        Assert.False(File.Exists(path + ".tmp"));

        using var log = new LogCapture();
        // Builds a list file by hand: a record count, then one record of name, version, update
        // type and autoLoad. Only one record is written whatever the count says.
        byte[] Entry(int count)
        {
            using var buffer = new MemoryStream();
            // The archive must be closed before the buffer is copied, because it writes its
            // directory on disposal; leaveOpen keeps the buffer usable after that.
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            using (var w = new BinaryWriter(zip.CreateEntry("Other").Open(), Encoding.UTF8))
            {
                w.Write(count);
                w.Write("A");
                w.Write("1");
                w.Write((byte)7);
                w.Write((byte)2);
            }
            return buffer.ToArray();
        }
        var one = BundleSourceManifest.Deserialize(Entry(1))!;
        // An update type outside the expected values is kept as its number, and a nonzero flag
        // byte such as 2 reads as true.
        Assert.Equal(((UpdateType)7, true), (one.sources[0].update_type, one.sources[0].autoLoad));
        // The count promises a second record that is not there, so the whole list is refused, not
        // cut to one.
        Assert.Null(BundleSourceManifest.Deserialize(Entry(2)));
        Assert.Null(BundleSourceManifest.Deserialize(Entry(-1)));
        Assert.Null(BundleSourceManifest.Deserialize(new byte[] { 1, 2, 3 }));
        Assert.Equal(3, log.Errors.Count(e => e.StartsWith("Deserialize BundleSourceManifest failed: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pulling_a_source_fetches_every_version_in_numeric_order_once_and_again_after_a_failure()
    {
        mWorld.Publish("Main/3", EmptyManifest(), "manifest");
        var source = new BundleSource { name = "Main", version = "5,3" };
        // Version 5 is not published yet, so the whole pull fails although 3 could be had.
        Assert.False(Run(source.PullBundleManifest()));
        Assert.Single(mWorld.Requests("/win32/manifest/Main/5"));

        mWorld.Publish("Main/5", EmptyManifest(), "manifest");
        var first = source.PullBundleManifest();
        Assert.Same(first, source.PullBundleManifest()); // a pull under way is shared
        Assert.True(Run(first));
        Assert.Equal(new long[] { 3, 5 }, source.manifests!.Select(m => m.Version));
        // The manifests are complete now, so this asks for nothing: 5 was requested twice, once
        // failing, and 3 only once, since its manifest outlived the failed pull.
        Assert.True(Run(source.PullBundleManifest()));
        Assert.Equal(2, mWorld.Requests("/win32/manifest/Main/5", 2).Count);
        Assert.Single(mWorld.Requests("/win32/manifest/Main/3"));
    }

    [Theory]
    [InlineData("3;;5")]
    [InlineData("1.2")]
    [InlineData("")]
    public void Pulling_a_source_with_a_version_that_is_not_a_number_fails(string version)
    {
        // The call itself does not throw; the error sits in the task, wrapped, hence
        // InnerException below. "1.2" fails here although LatestVersion accepts it.
        var task = new BundleSource { name = "Main", version = version }.PullBundleManifest();
        mWorld.PumpUntil(() => task.IsCompleted);
        Assert.IsType<FormatException>(task.Exception!.InnerException);
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/abs")]
    [InlineData("c:x")]
    [InlineData("a|b")]
    public void Names_that_are_not_one_path_component_touch_no_cache_file(string name)
    {
        // Sits one level above the manifest cache, so a delete or write that followed ".." would
        // reach it.
        string outside = Path.Combine(BundleUtility.ManifestCache, "..", "keep");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "x");
        Assert.Null(Run(BundleManifestDownloader.PullBundleManifestFromCache(name, "1")));
        Assert.Null(Run(BundleManifestDownloader.PullBundleManifestFromCache("Main", name)));
        BundleManifestDownloader.Delete(name);
        BundleManifestDownloader.Delete("Main", name);
        BundleManifestDownloader.SaveBundleManifestToCache(new ReadOnlyMemory<byte>(new byte[] { 1 }), name, "1");
        Assert.True(File.Exists(outside));
        // The cache folder may not exist at all, which is as good as empty.
        Assert.False(Directory.Exists(BundleUtility.ManifestCache) && Directory.EnumerateFileSystemEntries(BundleUtility.ManifestCache).Any());
    }

    [Fact]
    public void A_cache_file_that_does_not_parse_is_passed_over_and_replaced_by_the_download()
    {
        mWorld.Publish("Main/4", EmptyManifest(), "manifest");
        string cached = BundleUtility.GetBundleManifestCachePath("Main", "4");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "broken");
        var manifest = Run(BundleManifestDownloader.Get("Main", "4"));
        Assert.Equal(4, manifest!.Version);
        // The download overwrote the broken file byte for byte, so the next start can read it.
        Assert.Equal(EmptyManifest(), File.ReadAllBytes(cached));
        // Memoised: a second get neither reads the file nor asks the network.
        File.Delete(cached);
        Assert.Same(manifest, Run(BundleManifestDownloader.Get("Main", "4")));
        Assert.Single(mWorld.Requests("/win32/manifest/Main/4"));
    }

    [Fact]
    public void The_empty_version_reads_only_the_packaged_manifest()
    {
        mWorld.Publish("Main/1", EmptyManifest(), "manifest");
        // Version 1 is on the server, but no version was asked for and nothing is packaged, so the
        // result is null and not a download.
        Assert.Null(Run(BundleManifestDownloader.Get("Main", null)));
        Directory.CreateDirectory(Path.Combine(Engine.Application.PackagedDataPath, "AssetBundles"));
        File.WriteAllBytes(BundleUtility.GetInternalPath("Main"), EmptyManifest());
        Assert.Equal(0, Run(BundleManifestDownloader.Get("Main", ""))!.Version);
        Assert.Empty(mWorld.Server!.Requests.ForPath("/win32/manifest/"));
    }
}
