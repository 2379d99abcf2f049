/*
 * Tests bundles from end to end: ContentBundleWriter writes a file into the world's folder,
 * ContentBundle loads it, and the tests check the objects, scenes or errors that come out.
 * WriteAssets supplies the ordinary asset bundle, from which the broken files are also cut, while
 * other tests write scene bundles or raw bytes. Loaded bundles are kept in a static list that
 * refuses the same file twice, so Dispose unloads them all.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using Resources.Tests.Support;

namespace Resources.Tests.EngineLayer;

public class ContentBundleTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    public void Dispose()
    {
        // The bundles go first, together with their objects, while the world and its folder still
        // exist.
        ContentBundle.UnloadAllBundles(true);
        mWorld.Dispose();
    }

    // 2x3 PNG header bytes are enough for the size reader.
    private static readonly byte[] sPng = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0];

    /// <summary>
    /// Writes four named assets and returns the bundle's path. The icon is one name with two
    /// objects, a texture and a sprite, so counts of names and counts of objects differ.
    /// </summary>
    private string WriteAssets()
    {
        var writer = new ContentBundleWriter();
        writer.AddText("Assets/Res/Config/a.txt", Encoding.UTF8.GetBytes("alpha"));
        writer.AddTextureWithSprite("Assets/Res/UI/icon.png", sPng);
        writer.AddData("Assets/Res/Data/settings.asset", "{\"x\":1}");
        writer.AddPrefab("Assets/Res/Prefabs/Hero.prefab", new PrefabNode
        {
            Name = "Hero",
            Children = { new PrefabNode { Name = "Body" }, new PrefabNode { Name = "Hidden", Active = false } },
        });
        string path = Path.Combine(mWorld.Folder, "assets.bundle");
        writer.Write(path);
        return path;
    }

    [Fact]
    public void ObjectsLoadByNameAndTypeWithSubObjects()
    {
        var bundle = ContentBundle.LoadFromFile(WriteAssets())!;
        Assert.False(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(4, bundle.GetAllAssetNames().Length);

        Assert.Equal("alpha", bundle.LoadAsset<TextAsset>("Assets/Res/Config/a.txt")!.Text);
        // A name matches without its folder or extension and in any case, and repeated loads give
        // the same instance.
        Assert.Same(bundle.LoadAsset<TextAsset>("a"), bundle.LoadAsset<TextAsset>("A.TXT"));
        // The name exists but holds no texture: a type that does not fit gives null, just as a
        // missing name does.
        Assert.Null(bundle.LoadAsset<Texture2D>("a"));

        var texture = bundle.LoadAsset<Texture2D>("icon")!;
        // The size comes from the PNG header, where width 2 and height 3 are stored as four-byte
        // numbers, highest byte first.
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        var sprite = bundle.LoadAsset<Sprite>("icon")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 2, 3), sprite.Rect);
        var all = bundle.LoadAssetWithSubAssets("icon", typeof(EngineObject));
        // The order matters: the main object comes first and its sub-objects follow.
        Assert.Equal(new[] { typeof(Texture2D), typeof(Sprite) }, all.Select(o => o.GetType()));

        Assert.Equal("{\"x\":1}", bundle.LoadAsset<DataAsset>("settings")!.Json);

        var hero = bundle.LoadAsset<GameObject>("Hero")!;
        // A loaded prefab belongs to no scene; only the copy made by Instantiate enters the active
        // one.
        Assert.Null(hero.Scene);
        Assert.Equal(2, hero.Transform.ChildCount);
        Assert.False(hero.Transform.GetChild(1).GameObject.ActiveSelf);
        var copy = EngineObject.Instantiate(hero);
        Assert.Same(SceneManager.ActiveScene, copy.Scene);
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
    }

    [Fact]
    public void AsyncLoadsCompleteOnTheMainThread()
    {
        // Completion needs the main loop to turn, so each step pumps until IsDone before it reads
        // a result.
        var create = ContentBundle.LoadFromFileAsync(WriteAssets());
        mWorld.PumpUntil(() => create.IsDone);
        var bundle = create.AssetBundle!;
        var request = bundle.LoadAssetWithSubAssetsAsync("icon", typeof(EngineObject));
        var one = bundle.LoadAssetAsync<TextAsset>("a");
        // A missing name must still complete, with a null asset, or code waiting for it would
        // never go on.
        var none = bundle.LoadAssetAsync<TextAsset>("missing");
        mWorld.PumpUntil(() => request.IsDone && one.IsDone && none.IsDone);
        Assert.Equal(2, request.AllAssets.Length);
        // Asset is the main object, the texture, although the request also brought the sprite.
        Assert.IsType<Texture2D>(request.Asset);
        Assert.Equal("alpha", ((TextAsset)one.Asset!).Text);
        Assert.Null(none.Asset);
    }

    [Fact]
    public void UnloadWithAndWithoutObjects()
    {
        string path = WriteAssets();
        var bundle = ContentBundle.LoadFromFile(path)!;
        var text = bundle.LoadAsset<TextAsset>("a")!;
        using (var log = new LogCapture())
        {
            // A file that is still loaded cannot be loaded a second time: the call gives null and
            // logs one error.
            Assert.Null(ContentBundle.LoadFromFile(path));
            Assert.Single(log.Errors);
        }
        // Unload(false) lets go of the bundle but leaves its objects alive, and the path becomes
        // free to load again.
        bundle.Unload(false);
        Assert.False(text.IsDestroyed);
        Assert.False(bundle.IsLoaded);

        var again = ContentBundle.LoadFromFile(path)!;
        var text2 = again.LoadAsset<TextAsset>("a")!;
        // Unload(true) destroys the objects that were loaded from the bundle as well.
        again.Unload(true);
        Assert.True(text2.IsDestroyed);
        Assert.Empty(ContentBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void SceneBundlesRegisterTheirScenes()
    {
        var writer = new ContentBundleWriter();
        writer.AddScene("Assets/Scenes/Battle.unity", [new PrefabNode { Name = "Arena", Children = { new PrefabNode { Name = "Gate" } } }]);
        // A bundle holds either scenes or assets, so adding text after a scene throws, and the
        // refused entry leaves no trace in the file.
        Assert.Throws<InvalidOperationException>(() => writer.AddText("x", [1]));
        string path = Path.Combine(mWorld.Folder, "scenes.bundle");
        writer.Write(path);

        var bundle = ContentBundle.LoadFromFile(path)!;
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(new[] { "Assets/Scenes/Battle.unity" }, bundle.GetAllScenePaths());
        Assert.Empty(bundle.GetAllAssetNames());
        // Loading the bundle is what makes the scene known, here by its short name without folder
        // or extension.
        var load = SceneManager.LoadSceneAsync("Battle");
        mWorld.PumpUntil(() => load.IsDone);
        Assert.NotNull(GameObject.Find("Gate"));
    }

    [Theory]
    [InlineData("empty", 0)]
    [InlineData("magic only", 4)]
    [InlineData("cut in the table", 20)]
    [InlineData("cut in the data", -3)]
    public void BrokenFilesLoadAsNullWithAnError(string what, int keep)
    {
        var full = File.ReadAllBytes(WriteAssets());
        // A keep of zero or more is the number of bytes kept from the start; a negative one is the
        // number dropped from the end, so -3 gives full[..^3].
        var cut = keep >= 0 ? full[..keep] : full[..^(-keep)];
        string path = Path.Combine(mWorld.Folder, "broken.bundle");
        File.WriteAllBytes(path, cut);
        using var log = new LogCapture();
        Assert.Null(ContentBundle.LoadFromFile(path));
        Assert.Single(log.Errors);
        // The text only labels the case in the test's name.
        _ = what;
    }

    /// <summary>
    /// These tables must be refused when the bundle loads, before any asset is asked for. With
    /// values near 2^63, adding offset and length can overflow a signed 64-bit number and make a
    /// range beyond the file look valid.
    /// </summary>
    [Theory]
    [InlineData("514542310100000001000000FEB097F1FA")] // entry name length that is no 7-bit number
    [InlineData("514542310100000001000000016101FFFFFFFF0000000000000000F0FFFFFFFFFFFF7F")] // length near 2^63
    [InlineData("514542310100000001000000016101FFFFFFFFF0FFFFFFFFFFFF7F1000000000000000")] // offset near 2^63
    public void Hostile_tables_are_refused_at_load(string hex)
    {
        string path = Path.Combine(mWorld.Folder, "hostile.bundle");
        File.WriteAllBytes(path, Convert.FromHexString(hex));
        using var log = new LogCapture();
        Assert.Null(ContentBundle.LoadFromFile(path));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Texture_with_a_negative_recorded_width_loads_as_none()
    {
        string path = Path.Combine(mWorld.Folder, "texture.bundle");
        File.WriteAllBytes(path, Convert.FromHexString("514542310100000001000000017402FFFFFFFF00000000000000000800000000000000FFFFFFFF01000000"));
        // The table is sound here, so the bundle itself loads; the bad size is noticed only when
        // the texture is asked for, which gives null and an error naming the size.
        var bundle = ContentBundle.LoadFromFile(path)!;
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset<Texture2D>("t"));
        Assert.Contains(log.Errors, e => e.Contains("-1x1"));
    }

    // A 1x1 grey image (128) whose first IDAT chunk is empty crashed the bundle load inside the decoder;
    // the same image with the empty chunk after its data was refused, and the texture drew transparent.
    [Theory]
    [InlineData("89504e470d0a1a0a0000000d49484452000000010000000108000000003a7e9b55000000004944415435af061e0000000a4944415478da6368000000820081da45083b0000000049454e44ae426082")]
    [InlineData("89504e470d0a1a0a0000000d49484452000000010000000108000000003a7e9b550000000a4944415478da6368000000820081da45083b000000004944415435af061e0000000049454e44ae426082")]
    public void A_texture_with_an_empty_image_data_chunk_loads_and_draws(string hex)
    {
        var writer = new ContentBundleWriter();
        writer.AddTextureWithSprite("Assets/Res/UI/grey.png", Convert.FromHexString(hex));
        string path = Path.Combine(mWorld.Folder, "grey.bundle");
        writer.Write(path);
        var bundle = ContentBundle.LoadFromFile(path)!;
        using var log = new LogCapture();
        foreach (var texture in bundle.LoadAssetWithSubAssets("grey", typeof(EngineObject)).OfType<Texture2D>())
            Assert.Equal(new byte[] { 128, 128, 128, 255 }, texture.GetRgba32());
        // The sprite must lead to the decoded pixels too, since drawing goes through its texture.
        Assert.Equal((byte)128, bundle.LoadAsset<Sprite>("grey")!.Texture.GetPixel(0, 0).R);
        Assert.Empty(log.Errors);
    }
}
