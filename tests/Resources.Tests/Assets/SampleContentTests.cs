/*
 * Runs the ResourceMgr facade against a real sample release instead of hand-made bundles. The
 * constructor builds a release whose first version is packaged and whose second is not published,
 * then runs Init to its end, so tests can load at once. Run drives an asynchronous call to
 * completion.
 */
using System;
using Engine;
using Engine.UI;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

/// <summary>The facade over the sample release built by the content tool and packaged into the application.</summary>
public sealed class SampleContentTests : IDisposable
{
    private readonly ReleaseWorld mRelease = new(packageVersion1: true, publishVersion2: false);
    /// <summary>
    /// Field initializers run before the constructor body, so the log is already captured while
    /// Init runs and its errors count in the test's final check.
    /// </summary>
    private readonly LogCapture mLog = new();

    public SampleContentTests() => mRelease.Run(ResourceMgr.Init);

    public void Dispose()
    {
        mLog.Dispose();
        mRelease.Dispose();
    }

    [Fact]
    public void A_prefab_a_sprite_in_an_image_a_table_and_a_scene_load_from_the_packaged_bundles()
    {
        var hero = mRelease.Run(() => ResourceMgr.LoadSceneObjectAsync("Assets/Prefabs/Hero.prefab"));
        Assert.Equal(new[] { "Body", "Sword" }, new[] { hero!.Transform.GetChild(0).GameObject.Name, hero.Transform.GetChild(1).GameObject.Name });

        var image = Widget.Create<Image>("icon");
        mRelease.Run(() => ResourceMgr.LoadImageAsync(image, "Assets/UI/Textures/Icon.png", setNativeSize: true));
        Assert.Equal("Icon", image.Sprite!.Name);
        // The size is that of the texture, 4 by 4, because setNativeSize is true.
        Assert.Equal(new System.Numerics.Vector2(4, 4), image.Layout.Size);

        // Carriage returns are removed so that the line endings of the sample file don't matter.
        Assert.StartsWith("id\tname\n1\tSword", ResourceMgr.LoadText("Assets/Tables/Items.txt").Replace("\r", ""));

        mRelease.Run(() => ResourceMgr.LoadSceneAsync("Assets/Scenes/Main.scene", LoadSceneMode.Single));
        Assert.NotNull(GameObject.Find("World"));
        Assert.DoesNotContain(mLog.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void Settings_come_through_the_installed_loader_only_for_paths_the_manifest_knows()
    {
        Assert.NotNull(QEL.Settings.SerializedUtils.SerializedLoader);
        // An unknown path is turned away before a handle is made, which the asset count of zero
        // confirms.
        Assert.Null(QEL.Settings.SerializedUtils.SerializedLoader!("Assets/QEL Settings/Resources/Unknown.asset"));
        Assert.Equal(0, AssetManager.AssetCount);
    }
}
