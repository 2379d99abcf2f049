/*
 * Tests the on-disk cache of downloaded bundles, where an entry is a folder found from a bundle
 * name and a hash and holds a __data and an __info file. The tests write those files by hand and
 * then ask BundleCache what it sees, so the file format itself is under test. BundleCache is
 * static, so a changed setting such as the expiration delay outlives a test until it is put back.
 */
using System;
using System.IO;
using Engine;
using Resources.Tests.Support;

namespace Resources.Tests.EngineLayer;

public class BundleCacheTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void CachedMeansDataAndInfoTogether()
    {
        var hash = Hash128.Parse("0123456789abcdef0123456789abcdef");
        Assert.Equal("0123456789abcdef0123456789abcdef", hash.ToString());
        string folder = BundleCache.GetEntryFolder("b", hash);
        Directory.CreateDirectory(folder);
        // With __data alone the entry does not count as cached, and marking it as used is refused
        // as well; the entry counts only once __info is there too.
        File.WriteAllBytes(Path.Combine(folder, "__data"), [1]);
        Assert.False(BundleCache.IsVersionCached("b", hash));
        Assert.False(BundleCache.MarkAsUsed("http://h/b.ab", hash));
        File.WriteAllText(Path.Combine(folder, "__info"), BundleCache.InfoText());
        Assert.True(BundleCache.IsVersionCached("b", hash));
        // The entry name comes from the last part of the address without its extension or query,
        // so b.ab?v=1 in another folder still finds entry b.
        Assert.True(BundleCache.IsVersionCachedForUrl("http://h/x/b.ab?v=1", hash));
        Assert.Equal(new[] { hash }, BundleCache.GetCachedVersions("b"));
        Assert.False(BundleCache.IsVersionCached("b", default));
        Assert.False(Hash128.Parse("not a hash").IsValid);
    }

    [Fact]
    public void StartRemovesEntriesUnusedPastTheDelay()
    {
        var old = Hash128.Parse(new string('1', 32));
        var recent = Hash128.Parse(new string('2', 32));
        // The delay is in seconds: 86400 is one day, so the entry stamped two days ago goes and
        // the one stamped an hour ago stays.
        BundleCache.ExpirationDelay = 86400;
        foreach (var (hash, age) in new[] { (old, TimeSpan.FromDays(2)), (recent, TimeSpan.FromHours(1)) })
        {
            string folder = BundleCache.GetEntryFolder("n", hash);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "__data"), [1]);
            long stamp = BundleCache.Stamp(Time.UtcNow - age);
            File.WriteAllText(Path.Combine(folder, "__info"), $"-1\n{stamp}\n1\n__data\n");
        }
        Assert.Equal(1, BundleCache.CleanUnused());
        Assert.False(BundleCache.IsVersionCached("n", old));
        Assert.True(BundleCache.IsVersionCached("n", recent));
        Assert.True(BundleCache.MarkAsUsed("http://h/n", recent));
        // The entry was written with a stamp an hour old, so equality with the present stamp shows
        // that MarkAsUsed rewrote __info.
        Assert.Equal(BundleCache.Stamp(Time.UtcNow), BundleCache.ReadStamp(Path.Combine(BundleCache.GetEntryFolder("n", recent), "__info")));
        Assert.True(BundleCache.ClearCache());
        Assert.Empty(Directory.EnumerateFileSystemEntries(BundleCache.CachePath));
        BundleCache.ExpirationDelay = BundleCache.DefaultExpirationDelay;
    }

    /// <summary>
    /// Near misses of the form give null: too few lines, no final line break, another file name, a
    /// stamp that is no number, or a line too many.
    /// </summary>
    [Theory]
    [InlineData("-1\n176000000\n1\n__data\n", 176000000L)]
    [InlineData("\n176000000", null)]
    [InlineData("-1\n176000000\n", null)]
    [InlineData("-1\n176000000\n1\n__data", null)]
    [InlineData("-1\n176000000\n1\nother\n", null)]
    [InlineData("-1\nsoon\n1\n__data\n", null)]
    [InlineData("-1\n176000000\n1\n__data\nmore\n", null)]
    public void Stamp_is_read_only_from_the_four_line_form(string text, long? stamp)
    {
        string path = Path.Combine(mWorld.Folder, "__info");
        File.WriteAllText(path, text);
        Assert.Equal(stamp, BundleCache.ReadStamp(path));
    }

    [Theory]
    [InlineData("http://h/b/...")]
    [InlineData("http://h/b/..")]
    [InlineData("http://h/b/.")]
    [InlineData("http://h/b/%2E%2E/x\\..\\y.ab")]
    public void Addresses_that_name_no_plain_folder_get_no_cache_entry(string url)
    {
        var hash = Hash128.Parse(new string('3', 32));
        Assert.Equal("", BundleCache.NameOfUrl(url));
        Assert.False(BundleCache.IsVersionCachedForUrl(url, hash));
        Assert.False(BundleCache.MarkAsUsed(url, hash));
        // Queries answer quietly with false or an empty list, but building a folder path from an
        // empty or dotted name throws, so no path outside the entry's own place is returned.
        Assert.Throws<ArgumentException>(() => BundleCache.GetEntryFolder(BundleCache.NameOfUrl(url), hash));
        Assert.Throws<ArgumentException>(() => BundleCache.GetEntryFolder("..", hash));
        Assert.Empty(BundleCache.GetCachedVersions(".."));
    }
}
