/*
 * Covers how ResourceMgr ties asset references to an owner and gives them back when the owner is
 * gone. LoadTimes takes references on one handle, BindAsset hands one reference per call to an
 * owner, and the release comes from a timed check, from Collect, from UnloadAssets or from
 * destroying the owner. Owners may be engine objects, plain objects held weakly, or objects
 * created by name. A bind adds no reference, so tests load as many times as they bind.
 */
using System;
using System.Runtime.CompilerServices;
using Engine;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

public sealed class OwnerBindingTests : IDisposable
{
    private const string Items = "Assets/Tables/Items.txt";
    private readonly AssetWorld mWorld = new();

    public OwnerBindingTests()
    {
        mWorld.Content.AddBundle("tables.ab", w => w.AddText(Items, "x"u8.ToArray()), Items);
        mWorld.Start();
    }

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// Returns the one handle that the loads share, now holding n more references. It returns null
    /// for n = 0, so callers pass at least 1.
    /// </summary>
    private Asset LoadTimes(int n)
    {
        Asset handle = null!;
        for (int i = 0; i < n; i++) handle = AssetManager.LoadAsset<TextAsset>(Items, null, false, false);
        return handle;
    }

    private sealed class Holder : Behaviour
    {
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_owner_gives_back_every_bind_at_the_first_check_five_seconds_later(bool componentOwner)
    {
        var handle = LoadTimes(3);
        var go = new GameObject("owner");
        // Destroying the GameObject takes its component along, so both kinds of owner end with the
        // same call below.
        EngineObject owner = componentOwner ? go.AddComponent<Holder>() : go;
        for (int i = 0; i < 3; i++) ResourceMgr.BindAsset(owner, Items);
        EngineObject.DestroyImmediate(go);

        // Four seconds pass without a check, so the references are still held; two more seconds
        // cross the five-second mark and all three come back together.
        mWorld.Frames(4, 1.0);
        Assert.Equal(3, handle.references);
        mWorld.Frames(2, 1.0);

        Assert.Equal(0, handle.references);
        Assert.Equal(0, ResourceMgr.BindingCount(owner, handle));
    }

    [Fact]
    public void Collect_releases_destroyed_owners_at_once()
    {
        var handle = LoadTimes(1);
        var owner = new GameObject("owner");
        ResourceMgr.BindAsset(owner, Items);
        EngineObject.DestroyImmediate(owner);

        ResourceMgr.Collect();

        Assert.Equal(0, handle.references);
    }

    [Fact]
    public void Binding_to_no_owner_a_destroyed_owner_or_no_asset_changes_nothing()
    {
        var handle = LoadTimes(1);
        var dead = new GameObject("dead");
        EngineObject.DestroyImmediate(dead);

        ResourceMgr.BindAsset(null, Items);
        ResourceMgr.BindAsset(dead, Items);
        // The path has no loaded handle, so there is nothing to bind even though the owner is
        // alive.
        ResourceMgr.BindAsset(new GameObject("live"), "Assets/Unknown.txt");
        ResourceMgr.Collect();

        Assert.Equal(1, handle.references);
        Assert.Equal(0, ResourceMgr.BindingCount(dead, handle));
        // No binding was stored, so there is nothing for the periodic check to do.
        Assert.False(ResourceMgr.NeedUpdate());
    }

    [Fact]
    public void A_plain_owner_is_released_after_it_was_collected_or_at_once_by_UnloadAssets()
    {
        var handle = LoadTimes(2);
        BindToTransientOwner();
        var kept = new object();
        ResourceMgr.BindAsset(kept, Items);

        // The plain owner can't be destroyed, so its release needs two steps: the runtime collects
        // the object, then Collect notices the dead weak reference. One of the two references
        // comes back, as the other owner is still reachable.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        ResourceMgr.Collect();
        Assert.Equal(1, handle.references);

        ResourceMgr.UnloadAssets(kept);
        Assert.Equal(0, handle.references);
        Assert.Equal(0, ResourceMgr.WeakBindingOwnerCount);
    }

    /// <summary>
    /// Creates the owner in a method of its own that is not inlined, so that no local or register
    /// of the test keeps it alive during GC.Collect.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BindToTransientOwner() => ResourceMgr.BindAsset(new object(), Items);

    [Fact]
    public void A_binding_by_component_releases_with_the_owner_hierarchy()
    {
        var handle = LoadTimes(3);
        var owner = new GameObject("owner");
        for (int i = 0; i < 3; i++) ResourceMgr.BindAsset(owner, handle, useManagedScript: true);

        // Three binds share one child object, whose AssetBinding counts them per handle.
        Assert.Equal(1, owner.Transform.ChildCount);
        Assert.Equal(3, owner.Transform.GetChild(0).GameObject.GetComponent<AssetBinding>()!.Bindings[handle]);
        EngineObject.DestroyImmediate(owner);

        // Checked with no frame and no Collect in between: the component gives its references back
        // during the destruction itself.
        Assert.Equal(0, handle.references);
    }

    [Fact]
    public void Named_owners_exist_once_and_release_when_destroyed()
    {
        // An empty name yields no owner even though creation is allowed by default.
        Assert.Null(ResourceMgr.GetOwner(""));
        Assert.Null(ResourceMgr.GetOwner("ui", createIfNotExist: false));
        var owner = ResourceMgr.GetOwner("ui");
        Assert.Same(owner, ResourceMgr.GetOwner("ui"));
        var handle = LoadTimes(1);
        ResourceMgr.BindAsset(owner, Items);

        // An unknown name is ignored, and the owner of the other name is left alone.
        ResourceMgr.DestroyOwner("nobody");
        ResourceMgr.DestroyOwner("ui");

        Assert.Equal(0, handle.references);
        Assert.Null(ResourceMgr.GetOwner("ui", false));
    }

    [Fact]
    public void Root_path_changes_are_announced_once_and_repeats_are_quiet()
    {
        var heard = new System.Collections.Generic.List<string?>();
        void Listener(string? root) => heard.Add(root);
        ResourceMgr.RootPathChanged += Listener;
        try
        {
            ResourceMgr.RootPath = "http://cdn.one/";
            ResourceMgr.RootPath = "http://cdn.one/";
        }
        finally
        {
            // The event is static and would otherwise hold on to this listener after the test.
            ResourceMgr.RootPathChanged -= Listener;
        }

        Assert.Equal(new[] { "http://cdn.one/" }, heard);
        Assert.Single(mWorld.Log.Entries, e => e.Text == "Set resource root path: http://cdn.one/");
        // With the remote root set above, the assignment does not take effect and the type still
        // reads as RemoteBundle.
        ResourceMgr.LoadType = AssetType.LocalAsset;
        Assert.Equal(AssetType.RemoteBundle, ResourceMgr.LoadType);
        Assert.False(ResourceMgr.Exists(""));
        Assert.True(ResourceMgr.Exists(Items, localExist: true));
    }
}
