/*
 * Checks that settings objects stored as JSON in a bundle load as their own type through
 * ResourceMgr.LoadSettingsAsset, both when called directly and when installed as the static hook
 * that project settings read through. The loaded object holds one reference on its asset handle
 * until it is destroyed.
 */
using System;
using Displaykey;
using Engine;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

public sealed class SettingsLoaderTests : IDisposable
{
    private const string Path = "Assets/QEL Settings/Resources/DisplayKeySettings.asset";
    private readonly AssetWorld mWorld = new();

    public SettingsLoaderTests()
    {
        // The JSON names match the fields of DisplayKeySettings that the first test compares.
        mWorld.Content.AddBundle("settings.ab", w => w.AddData(Path, """{ "manifestPath": "Assets/DK/List.asset", "mainGroup": "Core" }"""), Path);
        mWorld.Start();
    }

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void A_settings_asset_in_a_bundle_loads_as_its_type_and_holds_its_own_reference_until_destroyed()
    {
        var settings = Assert.IsType<DisplayKeySettings>(ResourceMgr.LoadSettingsAsset(Path));

        Assert.Equal(("Assets/DK/List.asset", "Core"), (settings.manifestPath, settings.mainGroup));
        var handle = AssetManager.FindAsset(Path)!;
        Assert.Equal(1, handle.references);
        EngineObject.DestroyImmediate(settings);
        // Destroying the object only marks the end of its ownership; the reference is returned
        // when Collect looks for dead owners.
        ResourceMgr.Collect();
        Assert.Equal(0, handle.references);
        Assert.Null(ResourceMgr.LoadSettingsAsset("Assets/QEL Settings/Resources/Absent.asset"));
    }

    [Fact]
    public void Reading_the_resource_settings_through_the_installed_hook_does_not_recurse()
    {
        var previous = QEL.Settings.SerializedUtils.SerializedLoader;
        QEL.Settings.SerializedUtils.SerializedLoader = ResourceMgr.LoadSettingsAsset;
        try
        {
            // With no instance cached, the next read has to load the settings while the hook is
            // installed. If that load read the resource settings again, the stack would overflow
            // and end the whole test process.
            ResourceSettings.Instance = null;
            Assert.NotNull(ResourceSettings.Instance);
            var settings = Assert.IsType<DisplayKeySettings>(QEL.Settings.ProjectSettings.Get<DisplayKeySettings>());
            EngineObject.DestroyImmediate(settings);
        }
        finally
        {
            // The hook is static, so the earlier loader is put back even when an assertion fails.
            QEL.Settings.SerializedUtils.SerializedLoader = previous;
        }
    }
}
