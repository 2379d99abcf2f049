/*
 * Checks typed loads through ResourceMgr, AssetRef resolution of built-in resources, and the
 * parking of instances in ResourceCache. The constructor packs one prefab, Hero with a child
 * Sword, and starts an AssetWorld. The tests compare the instances returned with the prefab held
 * by the AssetManager handle, and follow the handle's reference count through loading, destruction
 * and collection.
 */
using System;
using System.IO;
using Engine;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

public sealed class TypedLoadTests : IDisposable
{
    private const string Hero = "Assets/Prefabs/Hero.prefab";
    private readonly AssetWorld mWorld = new();

    public TypedLoadTests()
    {
        mWorld.Content.AddBundle("prefabs.ab", w => w.AddPrefab(Hero, new PrefabNode
        {
            Name = "Hero",
            Children = { new PrefabNode { Name = "Sword" } },
        }), Hero);
        mWorld.Start();
    }

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void Scene_object_loads_give_a_new_copy_each_time_and_keep_one_reference_each()
    {
        var first = mWorld.Await(ResourceMgr.LoadResourceAsync<GameObject>(Hero));
        var second = ResourceMgr.LoadResource<GameObject>(Hero);
        var handle = AssetManager.FindAsset(Hero)!;

        Assert.NotSame(first, second);
        // The caller gets a copy and not the shared prefab, so changing or destroying it leaves
        // the prefab whole. Each copy, whether loaded synchronously or not, adds one reference.
        Assert.NotSame(handle.asset, first);
        Assert.Equal("Hero(Clone)", first!.Name);
        Assert.Equal("Sword", first.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(2, handle.references);
    }

    [Fact]
    public void A_scene_object_load_binds_the_prefab_to_its_instance()
    {
        var instance = mWorld.Await(ResourceMgr.LoadSceneObjectAsync(Hero));
        var handle = AssetManager.FindAsset(Hero)!;

        EngineObject.DestroyImmediate(instance);
        // Destroying the instance does not need to lower the count by itself; the check comes
        // after the collection, which lets go of references bound to destroyed objects.
        ResourceMgr.Collect();

        Assert.Equal(0, handle.references);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_paths_give_none_with_their_error_lines(string? path)
    {
        Assert.Null(ResourceMgr.LoadResource<GameObject>(path));
        Assert.Null(mWorld.Await(ResourceMgr.LoadResourceAsync<GameObject>(path)));

        // The two entry points word the error differently: the synchronous one logs a literal T,
        // the asynchronous one the full type name. Neither creates a handle for the empty path.
        Assert.Equal(1, mWorld.ErrorCount("Failed to load T, empty path"));
        Assert.Equal(1, mWorld.ErrorCount("Failed to load Engine.GameObject, empty asset path"));
        Assert.Equal(0, AssetManager.AssetCount);
    }

    [Fact]
    public void A_missing_typed_load_keeps_its_reference()
    {
        Assert.Null(ResourceMgr.LoadMaterial("Assets/Materials/None.mat"));
        // Hero exists but is not a texture, so a wrong type gives null just as a missing asset
        // does.
        Assert.Null(ResourceMgr.LoadResource<Texture2D>(Hero));

        Assert.Equal(1, AssetManager.FindAsset("Assets/Materials/None.mat")!.references);
    }

    [Fact]
    public void Asset_references_resolve_built_in_resources_by_the_part_after_the_resources_folder()
    {
        string file = Path.Combine(Application.PackagedDataPath, "Resources", "Icons", "Star.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PackagedContent.Png(2, 2));
        // Only the part after the Resources folder counts, without its extension: this path
        // becomes Icons/Star, which matches the file written above although the Art folder does
        // not exist there.
        var reference = new AssetRef { assetPath = "Assets/Art/Resources/Icons/Star.png" };

        var texture = mWorld.Await(reference.ResolveAsync<Texture2D>(null));

        Assert.NotNull(texture);
        // The synchronous Resolve gives null for the same reference that ResolveAsync has just
        // resolved.
        Assert.Null(reference.Resolve<Texture2D>(null, null));
        Assert.Null(mWorld.Await(new AssetRef { assetPath = "Assets/Resources/Nope.png" }.ResolveAsync<Texture2D>(null)));
        Assert.Equal(1, mWorld.ErrorCount("Can't load Engine.Texture2D resource Nope"));
    }

    [Fact]
    public void The_object_cache_parks_instances_answers_one_frame_later_and_refuses_a_full_key()
    {
        // Built with 1, the cache takes two objects under one key and refuses the third.
        var cache = new ResourceCache(1, "");
        var a = new GameObject("a");
        var b = new GameObject("b");

        Assert.Equal("ResourceCache", cache.Root.Name);
        Assert.True(cache.Unload(Hero, a));
        Assert.True(cache.Unload(Hero, b));
        Assert.False(cache.Unload(Hero, new GameObject("c")));
        Assert.False(cache.Unload(Hero, null));
        Assert.Same(cache.Root.Transform, a.Transform.Parent);

        var pending = cache.LoadAsync<GameObject>(Hero);
        Assert.False(pending.IsCompleted);
        // The object parked last comes back first: b, then a, then null once the key is empty.
        Assert.Same(b, mWorld.Await(pending));
        Assert.Same(a, cache.Load<GameObject>(Hero));
        Assert.Null(cache.Load<GameObject>(Hero));
        // With nothing parked, LoadAsync loads the prefab and returns a new copy, whereas Load has
        // just returned null.
        var loaded = mWorld.Await(cache.LoadAsync<GameObject>(Hero));
        Assert.Equal("Hero(Clone)", loaded!.Name);
    }
}
