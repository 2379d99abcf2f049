/*
 * Tests how UISafeArea turns the reported safe area into a panel's anchors, size and masks, with
 * corrections by device and orientation. The first tests call the static GetSafeArea with plain
 * numbers; the later ones set Engine.Screen and then add the component, which applies the area as
 * it is added. Device model, SDK level and device lists are static, so the constructor sets them
 * to a neutral state and Dispose puts the model and SDK level back.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.UI;
using QEL;

namespace GameBootLogic.Tests;

public class SafeAreaTests : BootFixture
{
    public SafeAreaTests()
    {
        AndroidDeviceStorage.ResetForTests();
        // Level 0 keeps the Android 8 rules out unless a test sets a level itself.
        AndroidDeviceInfo.SDK_INT = 0;
        AndroidDeviceInfo.RealScreenX = 0;
        UISafeArea.DeviceModel = "desktop";
    }

    public override void Dispose()
    {
        AndroidDeviceInfo.SDK_INT = 0;
        UISafeArea.DeviceModel = SystemInfo.DeviceModel;
        base.Dispose();
    }

    /// <summary>
    /// The insets are equal when x + width + x is the screen width, as in 80 + 1760 + 80 = 1920.
    /// One of them is then given back: LandscapeLeft keeps the left inset (80 to 1920),
    /// LandscapeRight the right one (0 to 1840). A single inset is left as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1920, 1080, ScreenOrientation.LandscapeLeft, 0, 0, 1920, 1080)]
    [InlineData(80, 0, 1840, 1080, ScreenOrientation.LandscapeLeft, 80, 0, 1840, 1080)]
    [InlineData(80, 0, 1760, 1080, ScreenOrientation.LandscapeLeft, 80, 0, 1840, 1080)]
    [InlineData(80, 0, 1760, 1080, ScreenOrientation.LandscapeRight, 0, 0, 1840, 1080)]
    public void Equal_side_insets_keep_one_inset(float x, float y, float w, float h, ScreenOrientation o, float ex, float ey, float ew, float eh) =>
        Assert.Equal(new RectangleF(ex, ey, ew, eh), UISafeArea.GetSafeArea(new RectangleF(x, y, w, h), 1920, 1080, o));

    /// <summary>
    /// Levels 26 and 27 are Android 8.0 and 8.1. A full area comes back unchanged for a listed and
    /// an unknown model, and with the lists filled or not.
    /// </summary>
    [Theory]
    [InlineData(26, "samsung SM-G973F", true, 1920, 1080)]
    [InlineData(26, "samsung SM-G973F", false, 1920, 1080)]
    [InlineData(27, "unknown phone", true, 2340, 1080)]
    [InlineData(27, "unknown phone", true, 2214, 1080)]
    public void On_android_8_a_full_reported_area_is_kept_full(int api, string model, bool init, int w, int h)
    {
        AndroidDeviceInfo.SDK_INT = api;
        UISafeArea.DeviceModel = model;
        if (init) AndroidDeviceStorage.InitDeviceList();
        var full = new RectangleF(0, 0, w, h);
        Assert.Equal(full, UISafeArea.GetSafeArea(full, w, h, ScreenOrientation.Portrait));
    }

    [Fact]
    public void The_device_lists_can_be_filled_twice()
    {
        AndroidDeviceStorage.InitDeviceList();
        AndroidDeviceStorage.InitDeviceList();
        // The length is the same after the second fill, so entries are not doubled.
        Assert.Equal(143, AndroidDeviceStorage.NotchDeviceID_array.Length);
        // The lookup ignores case: the list is asked with upper and lower case swapped around.
        Assert.True(AndroidDeviceStorage.IsInBlackList("SAMSUNG sm-g973f", out int size));
        Assert.Equal(0, size);
    }

    [Fact]
    public void The_one_corrected_model_loses_forty_pixels_of_width_outside_android_8()
    {
        UISafeArea.DeviceModel = "huawei mrx-w29";
        // The width goes from 1080 to 1040, while the origin and the height stay.
        Assert.Equal(new RectangleF(0, 0, 1040, 1920), UISafeArea.GetSafeArea(new RectangleF(0, 0, 1080, 1920), 1080, 1920, ScreenOrientation.Portrait));
    }

    [Fact]
    public void Only_the_vertical_insets_apply_by_default_and_an_unchanged_area_is_not_applied_again()
    {
        Host.Step();
        Engine.Screen.Width = 1080;
        Engine.Screen.Height = 1920;
        // Must be set before the component is added, because adding it already applies the area.
        Engine.Screen.SafeArea = new RectangleF(0, 100, 1080, 1700);
        var go = new GameObject("panel");
        go.AddComponent<RectLayout>();
        var area = go.AddComponent<UISafeArea>();
        Assert.Equal(new Vector2(0, 100f / 1920), area.AnchorMin);
        // The top edge is 100 + 1700 = 1800, and the anchors are shares of the screen height of
        // 1920.
        Assert.Equal(new Vector2(1, 1800f / 1920), area.AnchorMax);
        Assert.Equal(new Vector2(1080, 1700), go.GetComponent<RectLayout>()!.Size);
        // Zeroed on purpose: if Refresh applied the same area again, the size would return to 1080
        // by 1700.
        go.GetComponent<RectLayout>()!.Size = Vector2.Zero;
        area.Refresh();
        Assert.Equal(Vector2.Zero, go.GetComponent<RectLayout>()!.Size);
    }

    [Fact]
    public void A_bottom_inset_gets_a_black_mask_beside_the_panel()
    {
        Host.Step();
        Engine.Screen.Width = 1080;
        Engine.Screen.Height = 1920;
        Engine.Screen.SafeArea = new RectangleF(0, 100, 1080, 1700);
        var canvas = new GameObject("canvas");
        canvas.AddComponent<RectLayout>().Size = new Vector2(1080, 1920);
        var go = new GameObject("panel");
        // The panel needs a parent, since the mask is placed beside it under the canvas.
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectLayout>();
        var area = go.AddComponent<UISafeArea>();

        RectLayout mask = Assert.IsType<RectLayout>(area.mBottomMask);
        Assert.Equal(UISafeArea.BOTTOM_MASK_NAME, mask.GameObject.Name);
        Assert.Same(canvas.Transform, mask.Transform.Parent);
        // As wide as the screen and as high as the bottom inset, the y of 100.
        Assert.Equal(new Vector2(1080, 100), mask.Size);
        // The area also leaves 1920 - 1800 = 120 pixels at the top, but no mask is made there.
        Assert.Null(area.mTopMask);
    }

    [Fact]
    public void The_variant_moves_its_extra_rectangle_to_the_opposite_inset()
    {
        Host.Step();
        Engine.Screen.Width = 1920;
        Engine.Screen.Height = 1080;
        Engine.Screen.SafeArea = new RectangleF(0, 0, 1840, 1080);
        var go = new GameObject("panel");
        go.AddComponent<RectLayout>();
        var extra = new GameObject("extra").AddComponent<RectLayout>();
        var area = go.AddComponent<UISafeAreaChooseDerov>();
        area.ConformX = true;
        // Must be set before ApplySafeArea, which is what moves this rectangle.
        area.rectTest = extra;
        area.ApplySafeArea(new RectangleF(80, 0, 1760, 1080));
        // Both side insets are 80, as 1920 - 80 - 1760 = 80, and the extra rectangle moves by that
        // much.
        Assert.Equal(new Vector2(80, 0), extra.Position);
    }
}
