/*
 * Fits a panel to the usable part of the screen and can cover the strips below and above it with
 * black masks. Awake finds the panel, makes the masks, applies the area and sizes the masks. From
 * then on Update compares the corrected area with LastSafeArea and calls ApplySafeArea only on a
 * change. GetSafeArea works out that area from the engine's report and the device tables, while
 * ApplySafeArea is the step a subclass can extend.
 */
using System;
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.UI;

namespace QEL;

/// <summary>Keeps a rectangle inside the screen's safe area, with corrections for phones that report it wrongly.</summary>
public class UISafeArea : Behaviour
{
    public const string BOTTOM_MASK_NAME = "BottomMask";
    public const string TOP_MASK_NAME = "TopMask";

    /// <summary>
    /// Read from the screen once, when the type is initialised; later screen changes do not reach
    /// it unless it is set.
    /// </summary>
    public static int RawScreenWidth { get; set; } = Engine.Screen.Width;

    public static int RawScreenHeight { get; set; } = Engine.Screen.Height;

    /// <summary>The device model ("manufacturer model" on Android).</summary>
    public static string DeviceModel { get; set; } = SystemInfo.DeviceModel;

    /// <summary>The device a preview simulates (see <see cref="SimDeviceInfo"/>); the safe-area code does not read it.</summary>
    public static SimDevice Sim { get; set; } = SimDevice.None;

    /// <summary>The notch size a preview of <see cref="SimDevice.CurrentScreen_NotchSize"/> uses.</summary>
    public static int SimNotchSize { get; set; }

    public RectLayout? Panel;
    /// <summary>
    /// Holds the area before mirroring and conforming, so that Refresh compares it with the same
    /// kind of value.
    /// </summary>
    public RectangleF LastSafeArea;
    public bool ConformX;
    public bool ConformY = true;
    public bool MirrorX;
    public bool MirrorY;
    public int siblingOffset;
    /// <summary>
    /// The mask switches are read by Awake when it makes the masks; changing them later neither
    /// adds nor removes one.
    /// </summary>
    public bool mBottom = true;
    public bool mTop;
    public RectLayout? mBottomMask;
    public RectLayout? mTopMask;

    /// <summary>The panel's anchors as fractions of the screen: minimum and maximum corner.</summary>
    public Vector2 AnchorMin { get; private set; }

    public Vector2 AnchorMax { get; private set; } = Vector2.One;

    /// <summary>
    /// API levels 26 and 27 are Android 8.0 and 8.1.
    /// </summary>
    public static bool IsAndroid8() => AndroidDeviceInfo.SDK_INT is 26 or 27;

    public static RectangleF GetSafeArea() => GetSafeArea(Engine.Screen.SafeArea, Engine.Screen.Width, Engine.Screen.Height, Engine.Screen.Orientation);

    internal static RectangleF GetSafeArea(RectangleF reported, int screenWidth, int screenHeight, ScreenOrientation orientation)
    {
        float x = reported.X, y = reported.Y, w = reported.Width, h = reported.Height;
        float W = screenWidth, H = screenHeight;
        // A report more than one pixel smaller than the screen already contains an inset, so the
        // device tables are not consulted.
        if (w < W - 1 || h < H - 1)
        {
            if (x <= 0) return reported;
            // Equal insets on both sides are cut to one. With W 2400, x 100 and w 2200 the width
            // becomes 2300: LandscapeRight starts it at 0 and frees the right inset, other
            // orientations keep x at 100.
            if (Math.Abs((W - w) - 2 * x) < 2)
            {
                w = W - x;
                if (orientation == ScreenOrientation.LandscapeRight) x = 0;
                return new RectangleF(x, y, w, h);
            }
            return reported;
        }
        // Each path in this branch returns, so the fixed correction below does not apply on
        // Android 8.
        if (IsAndroid8())
        {
            if (AndroidDeviceInfo.RealScreenX > RawScreenWidth) return new RectangleF(0, 0, W, H);
            if (AndroidDeviceStorage.IsInBlackList(DeviceModel, out _)) return new RectangleF(0, 0, W, H);
            if (AndroidDeviceStorage.IsInWhiteList(DeviceModel)) return reported;
            return W / H > AndroidDeviceStorage.GuessNotchScreenAspectRatio ? new RectangleF(0, 0, W, H) : reported;
        }
        // Only the size changes. The listed (-40, 0) turns a width of 2560 into 2520, taking the
        // strip from the right edge.
        if (AndroidDeviceStorage.IsInMannualAdjustAndroidDeviceList(DeviceModel, out Point c))
        {
            w += c.X;
            h += c.Y;
        }
        return new RectangleF(x, y, w, h);
    }

    protected override void Awake()
    {
        // A panel assigned beforehand wins over the component on this object.
        Panel ??= GameObject.GetComponent<RectLayout>();
        if (Panel == null)
        {
            Debug.LogError("Cannot apply safe area - no RectTransform found on " + GameObject.Name);
            Destroy(GameObject);
            return;
        }
        MakeMasks();
        Refresh();
        // Must follow Refresh, which sets the anchors that the mask heights are computed from.
        SizeMasks();
    }

    protected override void OnEnable() => SizeMasks();

    protected override void Update() => Refresh();

    /// <summary>
    /// Y counts from the bottom edge, so a value above 0 means an uncovered strip below. The test
    /// uses the engine's raw report, without the corrections of GetSafeArea.
    /// </summary>
    public bool IsNeedBottomMask() => mBottom && Engine.Screen.SafeArea.Y > 0;

    public bool IsNeedTopMask() => mTop && Engine.Screen.SafeArea.Y + Engine.Screen.SafeArea.Height < Engine.Screen.Height;

    // Black strips beside the panel over the uncovered parts of the screen, found or made among its siblings.
    private void MakeMasks()
    {
        if (IsNeedBottomMask()) mBottomMask = FindOrMakeMask(BOTTOM_MASK_NAME, new Vector2(0.5f, 0));
        if (IsNeedTopMask()) mTopMask = FindOrMakeMask(TOP_MASK_NAME, new Vector2(0.5f, 1));
    }

    /// <summary>
    /// A sibling with the same name is returned unchanged, so panels under one parent share a mask.
    /// </summary>
    private RectLayout FindOrMakeMask(string name, Vector2 anchor)
    {
        Transform? parent = Transform.Parent;
        if (parent != null)
            foreach (Transform sibling in parent.Children)
                if (sibling.GameObject.Name == name && sibling.GameObject.GetComponent<RectLayout>() is { } existing) return existing;
        // The engine's transforms have no sibling order to choose: the mask goes after the panel's siblings.
        var mask = Engine.UI.Widget.Create<Engine.UI.Image>(name, parent);
        mask.GameObject.Layer = GameObject.Layer;
        mask.Color = Color.FromArgb(255, 0, 0, 0);
        mask.RaycastTarget = false;
        // Anchor and pivot sit on the same screen edge, so at position zero the strip lies against
        // that edge and grows inwards.
        mask.Layout.Anchor = anchor;
        mask.Layout.Pivot = anchor;
        return mask.Layout;
    }

    private void SizeMasks()
    {
        Vector2 parentSize = Transform.Parent?.GameObject.GetComponent<RectLayout>() is { } p && p.Size != Vector2.Zero
            ? p.Size
            : new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        if (mBottomMask != null)
        {
            // With a parent height of 2000 and AnchorMin.Y of 0.04, the strip is 80 high.
            mBottomMask.Size = new Vector2(parentSize.X, parentSize.Y * AnchorMin.Y);
            mBottomMask.Position = Vector2.Zero;
        }
        if (mTopMask != null)
        {
            mTopMask.Size = new Vector2(parentSize.X, parentSize.Y * (1 - AnchorMax.Y));
            mTopMask.Position = Vector2.Zero;
        }
    }

    public void Refresh()
    {
        RectangleF area = GetSafeArea();
        if (area != LastSafeArea) ApplySafeArea(area);
    }

    /// <summary>
    /// Returns the rectangle after mirroring and conforming, which UISafeAreaChooseDerov uses to
    /// place its extra rectangle.
    /// </summary>
    public virtual RectangleF ApplySafeArea(RectangleF r)
    {
        LastSafeArea = r;
        float W = Engine.Screen.Width, H = Engine.Screen.Height;
        float x = r.X, y = r.Y, width = r.Width, height = r.Height;
        // Repeats a one-sided inset on the other side. With W 2400, X 100 and Width 2300, d is 100
        // and the width becomes 2200, leaving 100 on both sides; if X is 0, the start moves to d.
        if (MirrorX)
        {
            float d = W - r.Width;
            width -= d;
            if (r.X == 0) x = d;
        }
        if (MirrorY)
        {
            float d = H - r.Height;
            height -= d;
            if (r.Y == 0) y = d;
        }
        // Runs after mirroring and overrides it: an axis that does not conform takes the full
        // screen length.
        if (!ConformX)
        {
            x = 0;
            width = W;
        }
        if (!ConformY)
        {
            y = 0;
            height = H;
        }
        AnchorMin = new Vector2(x / W, y / H);
        AnchorMax = new Vector2((x + width) / W, (y + height) / H);
        if (Panel != null)
        {
            // The engine's layout has no corner anchors: the panel takes the safe rectangle in screen pixels.
            Panel.Stretch = false;
            Panel.Anchor = new Vector2(0, 0);
            Panel.Pivot = new Vector2(0, 0);
            Panel.Position = new Vector2(x, y);
            Panel.Size = new Vector2(width, height);
        }
        return new RectangleF(x, y, width, height);
    }
}
