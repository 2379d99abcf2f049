/*
 * Checks the texts built by the static helpers: bundle and manifest addresses, platform words,
 * bundle names, hashes and asset source paths. The address and name helpers read process-wide
 * state (the lookup, the settings instance and the platform), so a test sets what it needs, calls
 * the helper and compares the resulting text. xUnit creates a new instance for each test case, so
 * Dispose puts that state back after every one. LogCapture stands in for the log where a helper
 * reports a problem as well as returning a value.
 */
using System;
using System.IO;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Bundle;

public class BundleUtilityTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    public void Dispose()
    {
        BundleUtility.Lookup = null;
        ResourceSettings.Instance = null;
        // MissingPartsGiveEmptyTexts expects a win32 address without choosing a platform itself,
        // so it relies on this value being restored after the Android cases.
        Application.Platform = RuntimePlatform.WindowsPlayer;
        mWorld.Dispose();
    }

    /// <summary>
    /// Only ui.ab has a hash here. Any other name gives an empty hash, which is how the tests reach
    /// the error path, and a null root leads to the placeholder address.
    /// </summary>
    private sealed class Fixture(string? root) : IContentLookup
    {
        public string? AssetRootPath => root;
        public string GetBundleHash(string bundleName) => bundleName == "ui.ab" ? "ab0123456789abcdef0123456789abcd" : "";
    }

    [Theory]
    [InlineData("http://cdn/root")]
    [InlineData("http://cdn/root/")]
    public void BundleAddressesIgnoreATrailingSlash(string root)
    {
        BundleUtility.Lookup = new Fixture(root);
        Application.Platform = RuntimePlatform.Android;
        // The folder in front of the hash matches the hash's first two characters: ab0123... is
        // expected under content/ab/.
        Assert.Equal("http://cdn/root/android/content/ab/ab0123456789abcdef0123456789abcd", BundleUtility.GetBundleUrl("ui.ab"));
        Assert.Equal("http://cdn/root/android/manifest/Main/3", BundleUtility.GetBundleManifestPath("Main", "3"));
        Assert.Equal("http://cdn/root/x/y", BundleUtility.GetRemoteUrl("x/y"));
    }

    [Fact]
    public void MissingPartsGiveEmptyTexts()
    {
        using var log = new LogCapture();
        BundleUtility.Lookup = new Fixture("http://cdn");
        Assert.Equal("", BundleUtility.GetBundleUrl("other.ab"));
        // Assert.Single also fails on a second entry, so one failed lookup must log exactly one
        // error.
        Assert.Equal("Bundle hash not found for bundle: other.ab", Assert.Single(log.Errors));
        Assert.Equal("", BundleUtility.GetBundleManifestPath("", "1"));
        Assert.Equal("", BundleUtility.GetBundleManifestPath("http://cdn", "Main", null));
        // A null root is not an error: the address falls back to PlaceholderRoot. StartsWith
        // leaves the hash at the end unchecked.
        BundleUtility.Lookup = new Fixture(null);
        Assert.StartsWith(ResourceSettings.PlaceholderRoot + "win32/content/ab/", BundleUtility.GetBundleUrl("ui.ab"));
    }

    [Fact]
    public void Resource_log_lines_follow_the_facade_switch_and_format()
    {
        BundleUtility.Lookup = new Fixture("http://cdn");
        // The block disposes this capture before the next one opens, so the two never overlap.
        // With the facade off the call still returns an empty text and only the log entry
        // disappears.
        using (var off = new LogCapture(facadeOn: false))
        {
            Assert.Equal("", BundleUtility.GetBundleUrl("other.ab"));
            Assert.Empty(off.Entries);
        }
        using var on = new LogCapture();
        Assert.Equal("", BundleUtility.GetBundleUrl("other.ab"));
        string line = Assert.Single(on.Entries).Text;
        // The pattern is anchored at the start only, so text after the message would still match.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[ERROR\] QEL\.D - Bundle hash not found for bundle: other\.ab", line);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, "win32")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.LinuxPlayer, null)]
    public void PlatformWords(RuntimePlatform platform, string? word) => Assert.Equal(word, BundleUtility.GetPlatformForAssetBundles(platform));

    /// <summary>
    /// Every .ab in a name gets the marker, so x.ab.y.ab changes in two places, while a name that
    /// already carries it comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("a.ab", "a.__streamed.ab")]
    [InlineData("a.__streamed.ab", "a.__streamed.ab")]
    [InlineData("x.ab.y.ab", "x.__streamed.ab.y.__streamed.ab")]
    [InlineData("", "")]
    public void StreamedNames(string name, string expected) => Assert.Equal(expected, BundleUtility.GetStreamedBundleName(name));

    [Fact]
    public void NamesExtensionsAndHash()
    {
        string path = "a/b.lua.bytes";
        BundleUtility.TrimTextAssetExt(ref path);
        Assert.Equal("a/b.lua", path);
        // Works on the value trimmed just above, so the pair proves a round trip from
        // a/b.lua.bytes to a/b.lua and back.
        BundleUtility.FixTextAssetExt(ref path);
        Assert.Equal("a/b.lua.bytes", path);
        Assert.True(BundleUtility.ConvertToAtlasName("UI/Atlas/Main.spriteatlas", out string atlas));
        Assert.Equal("Main", atlas);
        Assert.False(BundleUtility.ConvertToAtlasName("UI/Main.png", out atlas));
        // The flag decides whether case counts: with false abc and ABC share a hash, with true
        // they differ. The empty text hashes to 3, the id HashTable gives it in complex hash mode.
        Assert.Equal(3, BundleUtility.CalculateHash("", false));
        Assert.Equal(BundleUtility.CalculateHash("abc", false), BundleUtility.CalculateHash("ABC", false));
        Assert.NotEqual(BundleUtility.CalculateHash("abc", true), BundleUtility.CalculateHash("ABC", true));
        Assert.Equal("LogoLoading.prefab.ab", BundleUtility.LogoLoadingPrefabName);
    }

    [Fact]
    public void BundleNamesFromAssetPaths()
    {
        // ConvertToBundleName drops this root, lowers the case, turns slashes into dots and spaces
        // into underscores. With false the file name stays; with true only the folder does, giving
        // ui.main_menu.ab. A non-empty third argument adds the fixed word merge, not its own text,
        // and a path without a folder keeps its name.
        ResourceSettings.Instance = new ResourceSettings { resRoot = "Assets/Res/" };
        Assert.Equal("ui.main_menu.bg.png.ab", BundleUtility.ConvertToBundleName("Assets/Res/UI/Main Menu/Bg.png", false, null));
        Assert.Equal("ui.main_menu.ab", BundleUtility.ConvertToBundleName("Assets/Res/UI/Main Menu/Bg.png", true, null));
        Assert.Equal("ui.main_menu.merge.ab", BundleUtility.ConvertToBundleName("Assets/Res/UI/Main Menu/Bg.png", true, "x"));
        Assert.Equal("single.ab", BundleUtility.ConvertToBundleName("Single", true, ""));
    }

    [Fact]
    public void PathManagerKinds()
    {
        PathManager.Initialize();
        using var log = new LogCapture();
        // Must run before RemoteMain is registered: an unknown source returns the relative path
        // unchanged and logs one error.
        Assert.Equal("rel", PathManager.GetFullPath(AssetSource.RemoteMain, "rel"));
        Assert.Equal("[PathManager] Source path for RemoteMain not found", Assert.Single(log.Errors));
        // The path given for Local has no effect on the result, which is built from
        // PackagedDataPath. The remote sources do use theirs, with or without a trailing slash.
        PathManager.RegisterAssetSource(AssetSource.Local, "/ignored");
        PathManager.RegisterAssetSource(AssetSource.RemoteMain, "http://h/");
        PathManager.RegisterAssetSource(AssetSource.RemoteDynamic, "http://d");
        Assert.Equal(Application.PackagedDataPath + "/AssetBundles/x", PathManager.GetFullPath(AssetSource.Local, "x"));
        Assert.Equal("http://h/AssetBundles/x", PathManager.GetFullPath(AssetSource.RemoteMain, "x"));
        Assert.Equal("http://d/DynamicLoadAssetBundles/x", PathManager.GetFullPath(AssetSource.RemoteDynamic, "x"));
        PathManager.RegisterAssetSource(AssetSource.Local, "/again");
        Assert.Contains("[PathManager] Duplicate register asset source, replace it.", log.Errors);
    }
}
