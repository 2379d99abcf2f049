/*
 * Pins down the life of a handle in the static AssetManager: how loads share it, when callbacks
 * fire, and when an unused one is reclaimed. The constructor fills an AssetWorld with one bundle,
 * tables.ab, holding two text assets, and starts it. Tests then load and unload, and either step
 * frames of a chosen length, so that the proxy reports and sweeps, or call Collect to sweep at
 * once. Some tests put a hand-made PackageAssetAsync into AllAssets to get a load that does not
 * finish.
 */
using System;
using System.Collections.Generic;
using Engine;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

public sealed class AssetTableTests : IDisposable
{
    private const string Items = "Assets/Tables/Items.txt";
    private readonly AssetWorld mWorld = new();

    public AssetTableTests()
    {
        mWorld.Content.AddBundle("tables.ab", w =>
        {
            w.AddText(Items, "id,name\n1,sword"u8.ToArray());
            w.AddText("Assets/Tables/Texts.txt", "hello"u8.ToArray());
        }, Items, "Assets/Tables/Texts.txt");
        // A second name for the same asset, so that a load by address can be compared with a load
        // by path.
        mWorld.Content.AddAddress("items", Items);
        mWorld.Start();
    }

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void A_path_loaded_twice_once_by_address_and_once_in_other_case_shares_one_handle()
    {
        var first = AssetManager.LoadAsset<TextAsset>(Items, null, false, false);
        var byAddress = AssetManager.LoadAsset<TextAsset>("items", null, false, false);
        var byCase = AssetManager.LoadAsset<TextAsset>(Items.ToUpperInvariant(), null, false, false);

        Assert.Same(first, byAddress);
        Assert.Same(first, byCase);
        // The handle is shared but the loads are counted: three loads give three references on one
        // table entry, and it takes three unloads to make it unused.
        Assert.Equal(3, first.references);
        Assert.Equal(1, AssetManager.AssetCount);
        Assert.Equal("id,name\n1,sword", ((TextAsset)first.asset!).Text);
    }

    [Fact]
    public void A_synchronous_load_reports_before_returning_even_when_the_asset_is_missing()
    {
        var heard = new List<string>();
        AssetManager.GenericOnLoaded = heard.Add;
        Asset? told = null;

        var handle = AssetManager.LoadAsset<TextAsset>("Assets/Nowhere.txt", a => told = a, false, false);

        // A missing asset still yields a handle that is done, with a null asset and progress 1.
        // Callers have to test the asset and not isDone to learn whether the load worked.
        Assert.Same(handle, told);
        Assert.Equal(new[] { "Assets/Nowhere.txt" }, heard);
        Assert.True(handle.isDone);
        Assert.Null(handle.asset);
        Assert.Equal(1f, handle.progress);
        Assert.Equal(1, mWorld.ErrorCount("[BundleAsset] Empty bundle path for asset:Assets/Nowhere.txt"));
    }

    [Fact]
    public void Asynchronous_callbacks_come_from_the_proxy_unless_a_done_handle_may_answer_at_once()
    {
        var done = AssetManager.LoadAsset<TextAsset>(Items, null, false, false);
        bool immediate = false, routed = false;

        // Both calls are asynchronous and find a finished handle; only returnOnCacheHit differs.
        // True answers inside the call, false leaves the answer to a later frame.
        AssetManager.LoadAsset<TextAsset>(Items, _ => immediate = true, true, returnOnCacheHit: true);
        AssetManager.LoadAsset<TextAsset>(Items, _ => routed = true, true, returnOnCacheHit: false);

        Assert.True(immediate);
        Assert.False(routed);
        mWorld.Frames(2);
        Assert.True(routed);
        // Cache hits count as well: one synchronous load plus two asynchronous ones make three.
        Assert.Equal(3, done.references);
    }

    [Fact]
    public void An_asynchronous_handle_waits_for_its_bundle_then_for_its_object()
    {
        var handle = (PackageAssetAsync)AssetManager.LoadAsset<TextAsset>(Items, null, true, false);

        // No frame has run since the call, so neither the bundle nor the object can have
        // contributed to the progress yet.
        Assert.Equal(0f, handle.progress);
        mWorld.World.PumpUntil(() => handle.isDone);
        Assert.Equal(PackageAssetAsync.LoadState.Loaded, handle.State);
        Assert.IsType<TextAsset>(handle.asset);
    }

    [Fact]
    public void A_handle_that_was_never_started_is_never_done_and_cannot_be_completed()
    {
        // Built directly and not through AssetManager, so nothing has started its load.
        var handle = new PackageAssetAsync(Items, "tables.ab", typeof(TextAsset));

        Assert.False(handle.isDone);
        var error = Assert.Throws<InvalidOperationException>(handle.WaitForComplete);
        Assert.Equal("[WaitForComplete] Asset not initialized yet.", error.Message);
    }

    [Fact]
    public void A_disposed_handle_ends_the_wait_of_its_callback_although_it_never_became_done()
    {
        var stuck = new PackageAssetAsync("Assets/Tables/Stuck.txt", "tables.ab", typeof(TextAsset));
        // Placing the unstarted handle in the table makes the next LoadAsset find it and wait on
        // it. Frames alone can't finish it, so the callback stays silent until the handle is
        // disposed.
        AssetManager.AllAssets["Assets/Tables/Stuck.txt"] = stuck;
        bool told = false;
        AssetManager.LoadAsset<TextAsset>("Assets/Tables/Stuck.txt", _ => told = true, true, false);
        mWorld.Frames(3);
        Assert.False(told);

        stuck.Dispose();
        mWorld.Frames(2);

        Assert.True(told);
        // The callback came because of the disposal, so a callback is no proof that isDone is
        // true.
        Assert.False(stuck.isDone);
    }

    [Fact]
    public void Reclamation_waits_for_the_sweep_interval_in_frame_time_and_a_reload_before_then_revives_the_handle()
    {
        var handle = AssetManager.LoadAsset<TextAsset>(Items, null, false, false);
        handle.Unload();
        Assert.Equal(1, AssetManager.UnusedAssetCount);

        // 29 frames of one second stay short of the sweep, so the unused handle is still in the
        // table.
        mWorld.Frames(29, 1.0);
        Assert.Same(handle, AssetManager.FindAsset(Items));

        var again = AssetManager.LoadAsset<TextAsset>(Items, null, false, false);
        Assert.Same(handle, again);
        again.Unload();
        // These two frames bring the total to 31 seconds. Only two seconds have passed since the
        // last unload, so the interval is not counted afresh from each unload.
        mWorld.Frames(2, 1.0);

        Assert.Null(AssetManager.FindAsset(Items));
        Assert.True(handle.disposed);
        // The bundle goes in the same sweep, since no other handle uses it.
        Assert.Null(BundleManager.FindBundle("tables.ab"));
        Assert.NotSame(handle, AssetManager.LoadAsset<TextAsset>(Items, null, false, false));
    }

    [Fact]
    public void The_sweep_interval_comes_from_the_preference()
    {
        RestartProxyWithInterval(10f);
        var handle = AssetManager.LoadAsset<TextAsset>(Items, null, false, false);
        handle.Unload();

        // Eleven one-second frames pass the ten-second interval, but would be too few for the
        // default one, which outlasts 29 in the test above.
        mWorld.Frames(11, 1.0);

        Assert.Null(AssetManager.FindAsset(Items));
    }

    [Fact]
    public void A_load_in_progress_postpones_the_bundle_sweep_but_not_the_disposal_of_other_handles()
    {
        var idle = AssetManager.LoadAsset<TextAsset>("Assets/Tables/Texts.txt", null, false, false);
        idle.Unload();
        // This handle is never started, so it counts as a load in progress for as long as it stays
        // in the table.
        var pending = new PackageAssetAsync("Assets/Tables/Other.txt", "tables.ab", typeof(TextAsset));
        AssetManager.AllAssets["Assets/Tables/Other.txt"] = pending;

        AssetManager.Collect();

        Assert.True(idle.disposed);
        Assert.NotNull(BundleManager.FindBundle("tables.ab"));
        // The flag stays set because the bundle sweep is still due; after a complete Collect it is
        // false.
        Assert.True(AssetCollectUtility.AssetModified);
    }

    [Fact]
    public void Collect_sweeps_at_once_without_waiting_for_the_interval()
    {
        var handle = AssetManager.LoadAsset<TextAsset>(Items, null, false, false);
        handle.Unload();

        AssetManager.Collect();

        Assert.Null(AssetManager.FindAsset(Items));
        Assert.False(AssetCollectUtility.AssetModified);
    }

    [Fact]
    public void Unloading_more_often_than_loading_logs_and_the_next_sweep_reclaims_the_handle()
    {
        var handle = AssetManager.LoadAsset<TextAsset>(Items, null, false, false);
        // One load and two unloads leave 1 - 2 = -1. The count is not clamped at zero, and the
        // sweep must accept negative counts too, or the handle would stay for good.
        AssetManager.Unload(Items);
        AssetManager.Unload(Items);

        Assert.Equal(-1, handle.references);
        Assert.Equal(1, mWorld.ErrorCount($"[Asset] Asset {Items} ref count less than 0"));
        AssetManager.Collect();
        Assert.Null(AssetManager.FindAsset(Items));
    }

    /// <summary>
    /// The preference is written before the proxy is recreated, so that the new proxy starts with
    /// it. The old proxy has to be destroyed first, because CreateProxyIfNeeded does nothing while
    /// one exists.
    /// </summary>
    private void RestartProxyWithInterval(float interval)
    {
        PlayerPrefs.SetFloat("mark_sweep_interval", interval);
        EngineObject.DestroyImmediate(AssetManager.Proxy.GameObject);
        AssetManager.CreateProxyIfNeeded();
    }
}
