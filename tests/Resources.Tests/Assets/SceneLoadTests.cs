/*
 * Covers loading and unloading scenes through ResourceMgr, using one bundle that holds a Battle
 * scene with a single root object, Arena. Whether Arena can be found tells whether the scene is
 * live, while the handle in AssetManager shows the references held for it. Await steps the world
 * until a task ends, so a task that is not awaited shows its state between frames.
 */
using System;
using System.Collections.Generic;
using Engine;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

public sealed class SceneLoadTests : IDisposable
{
    private const string Battle = "Assets/Scenes/Battle.unity";
    private readonly AssetWorld mWorld = new();

    public SceneLoadTests()
    {
        mWorld.Content.AddBundle("scene.battle.ab", w => w.AddScene(Battle, new List<PrefabNode> { new() { Name = "Arena" } }), Battle);
        mWorld.Start();
    }

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void An_additive_scene_loads_from_its_bundle_and_a_second_load_does_not_load_it_again()
    {
        mWorld.Await(ResourceMgr.LoadSceneAsync(Battle, LoadSceneMode.Additive));
        Assert.NotNull(GameObject.Find("Arena"));
        int scenes = SceneManager.LoadedScenes.Count;

        // The repeated load completes and takes a second reference, but the scene count stays the
        // same.
        mWorld.Await(ResourceMgr.LoadSceneAsync(Battle, LoadSceneMode.Additive));

        Assert.Equal(scenes, SceneManager.LoadedScenes.Count);
        Assert.Equal(2, AssetManager.FindAsset(Battle)!.references);
    }

    [Fact]
    public void A_wrapper_without_activation_holds_the_load_until_the_caller_allows_it()
    {
        var wrapper = new LoadSceneWrapper(allowSceneActivation: false);
        var load = ResourceMgr.LoadSceneAsync(Battle, LoadSceneMode.Single, wrapper);

        // The operation appears on the wrapper only after some frames, so it has to be waited for
        // before use. The 30 frames that follow show that the load is held back and not just slow.
        mWorld.World.PumpUntil(() => wrapper.AsyncOperation != null);
        mWorld.Frames(30);
        Assert.False(load.IsCompleted);
        Assert.Null(GameObject.Find("Arena"));

        wrapper.AsyncOperation!.AllowSceneActivation = true;
        mWorld.Await(load);
        Assert.NotNull(GameObject.Find("Arena"));
    }

    [Fact]
    public void A_scene_path_no_bundle_holds_fails_and_stores_nothing()
    {
        var load = ResourceMgr.LoadSceneAsync("Assets/Scenes/None.unity", LoadSceneMode.Single);

        // The task has failed by the time the call returns; no frame is needed to learn of it.
        Assert.True(load.IsFaulted);
        Assert.Equal(0, AssetManager.AssetCount);
    }

    [Fact]
    public void Unloading_a_scene_gives_back_its_reference_and_an_unloaded_scene_is_an_error()
    {
        mWorld.Await(ResourceMgr.LoadSceneAsync(Battle, LoadSceneMode.Additive));

        mWorld.Await(ResourceMgr.UnloadSceneAsync(Battle));

        Assert.Null(GameObject.Find("Arena"));
        // The handle stays in the table with no references after the scene is gone, which is why
        // FindAsset still finds it here.
        Assert.Equal(0, AssetManager.FindAsset(Battle)!.references);
        Assert.Throws<InvalidOperationException>(() => mWorld.Await(ResourceMgr.UnloadSceneAsync(Battle)));
    }
}
