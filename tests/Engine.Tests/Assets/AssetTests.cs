/*
 * Checks how the engine finds, loads, saves and unloads assets, and how it answers missing or
 * broken ones. xUnit builds a new AssetTests for each case, so each starts its own headless host
 * before its body runs and disposes it afterwards. Tests that need files put them under
 * Resources.RootPath with Write and load them through Resources or SettingsAsset. Where messages
 * matter, a LogCapture opened before the load collects them.
 */
using System;
using System.IO;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tests.Support;
using Raylib_cs;

namespace Engine.Tests.Assets;

public sealed class AssetTests : IDisposable
{
    private readonly HeadlessHost mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });

    public void Dispose() => mHost.Dispose();

    private static string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private static string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Resources.RootPath, relative);
        // File.WriteAllBytes fails when the folder is missing, as it may be for "UI/logo.png". An
        // existing file is overwritten, which the broken-settings test relies on.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void SettingsAreFoundByTypeNameAndLoadedWithCallbacksAndOldNames()
    {
        // The comment and the trailing comma are not strict JSON, and unknownField matches no
        // asserted member: the load has to get past all three.
        Write("QEL Settings/Resources/TestResourceSettings.json", """
            {
              // written by an older build
              "assetRootPath": "Assets/Custom",
              "downloadLimit": 8,
              "useCache": false,
              "sources": [ { "name": "boot", "versions": [ "1", "2" ] } ],
              "mHiddenNote": "kept",
              "runtimeOnly": "ignored",
              "unknownField": 1,
            }
            """);

        TestResourceSettings? settings = SettingsAsset.Load<TestResourceSettings>();
        Assert.NotNull(settings);
        Assert.Equal("Assets/Custom", settings!.assetRootPath);
        // The file never says maxParallelDownloads; 8 can only arrive through the older key
        // downloadLimit, since the default is 4.
        Assert.Equal(8, settings.maxParallelDownloads);
        Assert.Equal(30f, settings.timeOut); // missing members keep their defaults
        Assert.False(settings.useCache);
        Assert.Equal(new[] { "1", "2" }, Assert.Single(settings.sources).versions);
        Assert.Equal("kept", settings.HiddenNote);
        // The file holds "ignored" for this member, so the unchanged default shows that the loader
        // passes over it.
        Assert.Equal("not saved", settings.runtimeOnly);
        Assert.Equal(1, settings.LoadCalls);
        Assert.Equal("TestResourceSettings", settings.Name);
        // The bare name and the full path without extension both lead to the one object already
        // loaded.
        Assert.Same(settings, Resources.Load<TestResourceSettings>("TestResourceSettings"));
        Assert.Same(settings, Resources.Load<TestResourceSettings>("QEL Settings/Resources/TestResourceSettings"));
    }

    [Fact]
    public void SettingsRoundTripThroughTheirSavedForm()
    {
        var settings = new TestResourceSettings { maxParallelDownloads = 2, useCache = false };
        settings.sources.Add(new SourceEntry { name = "game", versions = { "7" } });
        settings.SetHiddenNote("n");
        string json = SettingsAsset.ToJson(settings);
        Assert.Equal(1, settings.SaveCalls);

        JsonObject saved = JsonNode.Parse(json)!.AsObject(); // fields in declaration order, then properties
        // runtimeOnly must not appear, and useCache comes last because it is a property. A new
        // saved member of TestResourceSettings changes this list.
        Assert.Equal(new[] { "assetRootPath", "maxParallelDownloads", "timeOut", "sources", "mHiddenNote", "useCache" }, Keys(saved));

        TestResourceSettings copy = SettingsAsset.FromJson<TestResourceSettings>(json);
        Assert.Equal(2, copy.maxParallelDownloads);
        Assert.False(copy.useCache);
        Assert.Equal("game", copy.sources[0].name);
        Assert.Equal("n", copy.HiddenNote);
    }

    private static string[] Keys(JsonObject o)
    {
        var keys = new System.Collections.Generic.List<string>();
        foreach (var pair in o)
            keys.Add(pair.Key);
        return keys.ToArray();
    }

    [Fact]
    public void BrokenOrMissingResourcesGiveNullWithAConsoleError()
    {
        using var log = new LogCapture();
        // Comes before any Write: the capture only grows, so Assert.Empty could not hold after the
        // failures below.
        Assert.Null(SettingsAsset.Load<TestResourceSettings>());
        Assert.Empty(log.Entries); // simply absent

        Write("TestResourceSettings.json", "{ \"maxParallelDownloads\": ");
        Assert.Null(SettingsAsset.Load<TestResourceSettings>());
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("TestResourceSettings"));

        // Overwrites the cut-off file, so this load also shows that the earlier null was not
        // remembered. The string in an int member costs just that member: it keeps 4, while
        // timeOut still becomes 5.
        Write("TestResourceSettings.json", "{ \"maxParallelDownloads\": \"many\", \"timeOut\": 5 }");
        TestResourceSettings? lenient = SettingsAsset.Load<TestResourceSettings>();
        Assert.Equal(4, lenient!.maxParallelDownloads);
        Assert.Equal(5f, lenient.timeOut);
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("maxParallelDownloads"));

        Write("broken.png", "not an image");
        Assert.Null(Resources.Load<Texture2D>("broken"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("PNG"));

        // One path climbs with "..", the other is rooted; either way the load gives null instead
        // of throwing.
        Assert.Null(Resources.Load<TextAsset>("../outside"));
        Assert.Null(Resources.Load<TextAsset>("/etc/passwd"));
        Assert.Contains(log.Entries, e => e.Text.Contains("leaves the resources folder"));
    }

    [Fact]
    public void TextTexturesAndSpritesLoadFromTheirFiles()
    {
        Write("Config/tips.txt", "你好 hello");
        byte[] png = ReferencePng.Encode(6, 4, PixelFormat.UncompressedR8G8B8A8, 3);
        Write("UI/logo.png", png);

        TextAsset text = Resources.Load<TextAsset>("Config/tips")!;
        Assert.Equal("你好 hello", text.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("你好 hello"), text.Data.ToArray());
        Assert.Equal("tips", text.Name);

        Texture2D texture = Resources.Load<Texture2D>("UI/logo")!;
        Assert.Equal((6, 4), (texture.Width, texture.Height));
        Assert.Equal(ReferencePng.DecodeRgba(png, out _, out _), texture.GetRgba32());

        Sprite sprite = Resources.Load<Sprite>("logo")!; // found by name in a sub-folder
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 6, 4), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);

        Resources.Unload(texture);
        Assert.True(texture.IsDestroyed);
        // Unload has to drop the cached entry as well as destroy the texture; otherwise this load
        // would hand back the destroyed object.
        Assert.NotSame(texture, Resources.Load<Texture2D>("UI/logo"));
    }

    [Fact]
    public void TexturePixelsWhiteTextureAndLazyDecoding()
    {
        Texture2D white = Texture2D.WhiteTexture;
        Assert.Equal((4, 4), (white.Width, white.Height));
        Assert.All(white.GetRgba32(), b => Assert.Equal(255, b));
        Assert.Same(white, Texture2D.WhiteTexture);

        byte[] png = ReferencePng.Encode(3, 2, PixelFormat.UncompressedR8G8B8, 5);
        Texture2D lazy = Texture2D.FromEncoded("lazy", png); // as bundles and downloads make them
        byte[] expected = ReferencePng.DecodeRgba(png, out _, out _);
        // Four bytes a pixel: x = 1 in row 0 starts at 1 * 4, hence bytes 4 to 7.
        Assert.Equal((expected[4], expected[5], expected[6], expected[7]), lazy.GetPixel(1, 0));

        var blank = new Texture2D(2, 1);
        int version = blank.Version;
        // Version is read beforehand because this write changes it in place. The data is 2 * 1 * 4
        // = 8 bytes; three bytes are refused below.
        blank.SetPixels32(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        Assert.NotEqual(version, blank.Version);
        Assert.Equal(((byte)5, (byte)6, (byte)7, (byte)8), blank.GetPixel(1, 0));
        Assert.Throws<ArgumentException>(() => blank.SetPixels32(new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 5));

        using var log = new LogCapture();
        // The constructor takes these bytes without throwing; they are not a PNG, so reading the
        // pixels gives an empty array, and an error names the texture.
        var jpeg = new Texture2D("photo", 2, 2, new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 });
        Assert.Empty(jpeg.GetRgba32());
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("photo"));
    }

    /// <summary>
    /// Zero is the hash that counts as not valid: the first row parses and prints back unchanged,
    /// yet IsValid is false. Input may be upper case, output is lower case.
    /// </summary>
    [Theory]
    [InlineData("00000000000000000000000000000000", false)]
    [InlineData("0123456789abcdef0fedcba987654321", true)]
    [InlineData("ffffffffffffffffffffffffffffffff", true)]
    public void Hash128PrintsAndParsesThirtyTwoLowerCaseHexDigits(string text, bool valid)
    {
        Hash128 hash = Hash128.Parse(text);
        Assert.Equal(valid, hash.IsValid);
        Assert.Equal(text, hash.ToString());
        Assert.Equal(hash, Hash128.Parse(text.ToUpperInvariant()));
        Assert.Equal(text, Hash128.Parse(text.ToUpperInvariant()).ToString());
    }

    /// <summary>
    /// Empty, too short, 32 characters with a g, and 33 digits: each parses to zero without an
    /// exception. IsValid therefore cannot tell such text from 32 zeros.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123")]
    [InlineData("0123456789abcdef0fedcba98765432g")]
    [InlineData("0123456789abcdef0fedcba9876543210")]
    public void Hash128OfBadTextIsTheZeroHash(string text) => Assert.False(Hash128.Parse(text).IsValid);
}
