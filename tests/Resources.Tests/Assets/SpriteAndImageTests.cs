/*
 * Checks how ResourceMgr serves sprites, the textures behind them, and atlases, and how it fills
 * an Image widget. The constructor packs one bundle in an AssetWorld, registers sprite and atlas
 * records, and only then starts the world, so each test begins with the content in place and
 * nothing loaded by the test itself. The tests load through ResourceMgr or the engine's atlas
 * request, then look up the handle in AssetManager to check reference counts and owner bindings.
 * Asynchronous loads move forward only while the world is awaited or pumped.
 */
using System;
using System.Threading;
using Engine;
using Engine.UI;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

public sealed class SpriteAndImageTests : IDisposable
{
    private const string Icon = "Assets/UI/Icon.png";
    private const string Banner = "Assets/UI/Banner.png";
    private const string Atlas = "Assets/UI/Atlas.png";
    private const string Star = "Assets/UI/Star.png";
    private readonly AssetWorld mWorld = new();

    public SpriteAndImageTests()
    {
        // The bundle lists Star among its assets, yet no texture is written under that path. A
        // load of Star can therefore succeed only by way of the atlas record added below.
        mWorld.Content.AddBundle("ui.ab", w =>
        {
            w.AddTextureWithSprite(Icon, PackagedContent.Png(8, 4));
            w.AddTextureWithSprite(Banner, PackagedContent.Png(16, 2));
            w.AddTextureWithSprite(Atlas, PackagedContent.Png(4, 4));
        }, Icon, Banner, Atlas, Star);
        // Star is packed in the atlas: its sprite there is named after the atlas texture.
        mWorld.Content.AddSprite(Star, Atlas, "Atlas");
        mWorld.Content.AddSprite(Icon, "", "Icon");
        mWorld.Content.AddAtlas("ui-atlas", Atlas);
        mWorld.Start();
    }

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void A_texture_asked_of_a_sprite_path_gives_the_sprite_texture()
    {
        var texture = ResourceMgr.LoadResource<Texture2D>(Icon);

        Assert.NotNull(texture);
        Assert.Equal(8, texture!.Width);
        // The handle under the path keeps the Sprite even though a Texture2D was asked for; the
        // texture returned is the sprite's own, 8 wide as packed.
        Assert.IsType<Sprite>(AssetManager.FindAsset(Icon)!.asset);
    }

    [Fact]
    public void A_sprite_without_a_bundle_or_from_a_missing_atlas_falls_back_to_the_default_sprite()
    {
        mWorld.Content.AddSprite("Assets/UI/Lost.png", "Assets/UI/NoAtlas.png", "Lost");
        mWorld.Content.AddMissingBundle("lost.ab", "Assets/UI/Lost.png");
        // Records added after the world has started are applied explicitly before the loads below
        // rely on them.
        mWorld.Content.Apply();

        // Two different failures end in the same default sprite: Nowhere.png belongs to no bundle
        // and logs that its bundle name is null, while Lost.png has a record whose bundle and
        // atlas are both absent.
        Assert.Same(ResourceMgr.DefaultSprite, ResourceMgr.LoadSprite("Assets/UI/Nowhere.png"));
        Assert.Equal(1, mWorld.ErrorCount("bundleName is Null Assets/UI/Nowhere.png"));
        Assert.Same(ResourceMgr.DefaultSprite, ResourceMgr.LoadSprite("Assets/UI/Lost.png"));
        Assert.Equal(Texture2D.WhiteTexture, ResourceMgr.DefaultSprite.Texture);
    }

    [Fact]
    public void An_atlas_sprite_comes_from_its_atlas_and_an_owner_bound_load_binds_nothing()
    {
        var owner = new GameObject("owner");

        var sprite = mWorld.Await(ResourceMgr.LoadSpriteAsync(owner, Star, CancellationToken.None));

        Assert.Equal("Atlas", sprite.Name);
        // No handle exists under the sprite's own path. The atlas handle carries the single
        // reference, and the owner has no binding to it, so destroying the owner is not what would
        // release it.
        Assert.Null(AssetManager.FindAsset(Star));
        var atlas = AssetManager.FindAsset(Atlas)!;
        Assert.Equal(1, atlas.references);
        Assert.Equal(0, ResourceMgr.BindingCount(owner, atlas));
    }

    [Fact]
    public void A_cancelled_owner_bound_sprite_load_still_binds_then_reports_the_cancellation()
    {
        var owner = new GameObject("owner");
        // The token is cancelled before the call, so the load cannot finish ahead of the
        // cancellation.
        var cancelled = new CancellationToken(true);

        var load = ResourceMgr.LoadSpriteAsync(owner, Icon, cancelled);
        mWorld.World.PumpUntil(() => load.IsCompleted);

        // The task ends as cancelled, but the binding to Icon is made all the same, which leaves
        // the reference tied to the owner.
        Assert.True(load.IsCanceled);
        Assert.Equal(1, ResourceMgr.BindingCount(owner, AssetManager.FindAsset(Icon)!));
    }

    [Fact]
    public void The_image_shows_the_path_requested_last_whichever_load_finishes_first()
    {
        var image = Widget.Create<Image>("image");
        // The banner is loaded already, so its request finishes first although it is asked for last.
        ResourceMgr.LoadSprite(Banner);

        var first = ResourceMgr.LoadImageAsync(image, Icon);
        var second = ResourceMgr.LoadImageAsync(image, Banner, setNativeSize: true);
        mWorld.Await(System.Threading.Tasks.Task.WhenAll(first, second));

        Assert.Equal("Banner", image.Sprite!.Name);
        // The size is Banner's 16 by 2 because only the second request asks for the native size;
        // Icon would have given 8 by 4.
        Assert.Equal(new System.Numerics.Vector2(16, 2), image.Layout.Size);
    }

    [Fact]
    public void LoadImage_binds_the_path_to_the_owner_but_not_for_a_destroyed_widget()
    {
        var owner = new GameObject("owner");
        var image = Widget.Create<Image>("image");
        var dead = Widget.Create<Image>("dead");
        EngineObject.DestroyImmediate(dead.GameObject);

        ResourceMgr.LoadImage(owner, image, Icon);
        ResourceMgr.LoadImage(owner, dead, Icon);
        // The handle exists as soon as LoadImage returns, so the binding can be checked at once;
        // the sprite itself appears only after frames are pumped.
        var handle = AssetManager.FindAsset(Icon)!;

        Assert.Equal(1, ResourceMgr.BindingCount(owner, handle));
        Assert.Equal(1, mWorld.ErrorCount("[LoadImageAsync] Null target image."));
        mWorld.World.PumpUntil(() => image.Sprite != null);
        Assert.Equal("Icon", image.Sprite!.Name);
    }

    [Fact]
    public void The_engine_atlas_request_is_answered_once_registered_and_gives_the_reference_back()
    {
        SpriteAtlasLoader.Init();
        // A second Init must not register a second handler, which the count of 1 confirms.
        SpriteAtlasLoader.Init();
        try
        {
            SpriteAtlas? received = null;
            Assert.Equal(1, SpriteAtlasManager.HandlerCount);
            SpriteAtlasManager.RequestAtlas("ui-atlas", a => received = a);
            SpriteAtlasManager.RequestAtlas("unknown", _ => throw new InvalidOperationException("must not be called"));

            Assert.NotNull(received!.GetSprite("Atlas"));
            // The loader gives its reference back once the atlas has been delivered, so the handle
            // stays known with a count of 0.
            Assert.Equal(0, AssetManager.FindAsset(Atlas)!.references);
            Assert.Equal(1, mWorld.ErrorCount("[SpriteAtlasLoader] Failed to load atlas = unknown, atlasPath = "));
        }
        finally
        {
            // The handler registration is static and outlives the test's world, so it is removed
            // even when an assertion fails.
            SpriteAtlasLoader.DeInit();
        }
    }
}
