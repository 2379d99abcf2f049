/*
 * Builds the boot screen in code as a tree of named objects and looks objects up in it again by
 * path. Build makes the full-screen backdrop and a stretched "Root" group, hangs the widgets under
 * that group and leaves the tip box to BuildTip; small helpers create the labels, buttons and
 * groups. No reference to a widget is kept, so callers such as BootPreview reach them through
 * Find, and the names form a contract: a renamed or moved object is no longer found under its old
 * path. Texts that depend on the moment, such as the prompt and the version, are left for the
 * caller to fill in.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// Builds the boot screen's objects under a root, with the element names the boot screen's view
/// finds them by ("Root/Slider", "Root/text_prompt", "Root/UpdateTip/Root/Btn/btn_green/text", ...).
/// Positions are in the portrait reference canvas (1080 × 1920).
/// </summary>
public static class BootScreenLayout
{
    public static readonly Color Background = Color.FromArgb(255, 18, 22, 30);

    /// <summary>
    /// Returns the backdrop, not the "Root" group below it, which is why lookup paths begin with
    /// "Root/" and leave out rootName. A second call builds a second, independent tree.
    /// </summary>
    public static GameObject Build(string rootName = "UILoginLogo", Transform? parent = null)
    {
        var backdrop = Widget.Create<Image>(rootName, parent);
        backdrop.Layout.Stretch = true;
        backdrop.Color = Background;
        // The backdrop covers the whole screen but is only a picture, so it is kept from being a
        // target for pointer hits.
        backdrop.RaycastTarget = false;
        Transform root = Group("Root", backdrop.Transform);

        Transform logo = Group("Logo", root);
        // The 110 is the label's base size; the size tag in the markup overrides it with 150 for
        // the title.
        var name = Text("text_name", logo, new Vector2(0, -520), new Vector2(1000, 200), 110);
        // The size the boot gives the title once its texts are localized, so the title keeps its size from frame 1.
        name.Text = "<i><size=150>" + Application.ProductName + "</size></i>";

        var slider = Widget.Create<Slider>("Slider", root);
        slider.Layout.Centered(0, 560, 900, 44);

        var prompt = Text("text_prompt", root, new Vector2(0, 680), new Vector2(960, 160), 40);
        prompt.Color = Color.FromArgb(255, 230, 232, 236);

        // 1040 of the 1080 reference width leaves a margin of 20 on both sides, which shows
        // because this label is aligned left instead of centred.
        var version = Text("VersionNum", root, new Vector2(0, 900), new Vector2(1040, 60), 30);
        version.Alignment = TextAlignment.Left;
        version.Color = Color.FromArgb(255, 150, 156, 168);

        var disconnected = Widget.Create<Panel>("Disconnected", root);
        disconnected.Layout.Centered(0, 420, 900, 100);
        disconnected.Color = Color.FromArgb(220, 120, 40, 40);
        Text("Text", disconnected.Transform, Vector2.Zero, new Vector2(860, 90), 38);
        // Built hidden but present, so that it can be found by path and shown later; the Repair
        // button below is treated the same way.
        disconnected.GameObject.SetActive(false);

        // The label is called "Txt" here and "txt" in the next button; the names are parts of
        // lookup paths, so keep the difference in case.
        SmallButton("AICS", "Txt", root, new Vector2(380, -860), "Support");
        SmallButton("Repair", "txt", root, new Vector2(120, -860), "Repair Game").GameObject.SetActive(false);

        BuildTip(root);
        return backdrop.GameObject;
    }

    /// <summary>The tip box: a modal backdrop with a title, a message and a green and a blue button.</summary>
    private static void BuildTip(Transform root)
    {
        // The tip starts visible, unlike "Disconnected". Box and buttons are children of this
        // dimming panel, so deactivating it, as BootPreview's buttons do, hides the whole tip.
        var dim = Widget.Create<Panel>("UpdateTip", root);
        dim.Layout.Stretch = true;
        dim.Color = Color.FromArgb(150, 0, 0, 0);

        // This second "Root" gives the paths their form "Root/UpdateTip/Root/...". The box is 720
        // high, so its content has to stay within -360 to 360 of its centre: title -315 to -225,
        // message -190 to 150, buttons 200 to 320.
        var box = Widget.Create<Panel>("Root", dim.Transform);
        box.Layout.Centered(0, -80, 900, 720);
        box.Color = Color.FromArgb(255, 36, 40, 48);
        box.BorderColor = Color.FromArgb(255, 90, 100, 120);

        var title = Text("Title", box.Transform, new Vector2(0, -270), new Vector2(820, 90), 60);
        title.Text = "Tip";
        Text("ContentText", box.Transform, new Vector2(0, -20), new Vector2(800, 340), 44);

        Transform buttons = Group("Btn", box.Transform);
        // With a width of 380, centres at -210 and 210 put the buttons at -400 to -20 and 20 to
        // 400: a gap of 40 between them and 50 to the box's edges.
        var blue = TipButton("btn_blue", buttons, -210, Color.FromArgb(255, 46, 125, 200));
        var green = TipButton("btn_green", buttons, 210, Color.FromArgb(255, 56, 142, 60));
        blue.HoverColor = Color.FromArgb(255, 66, 150, 230);
        green.HoverColor = Color.FromArgb(255, 76, 170, 80);
        green.PressedColor = Color.FromArgb(255, 36, 100, 40);
    }

    private static Button TipButton(string name, Transform parent, float x, Color color)
    {
        var button = Widget.Create<Button>(name, parent);
        button.Layout.Centered(x, 260, 380, 120);
        button.NormalColor = color;
        var label = Text("text", button.Transform, Vector2.Zero, new Vector2(360, 110), 44);
        label.Alignment = TextAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        return button;
    }

    private static Button SmallButton(string name, string textName, Transform parent, Vector2 at, string text)
    {
        var button = Widget.Create<Button>(name, parent);
        button.Layout.Centered(at.X, at.Y, 240, 80);
        button.NormalColor = Color.FromArgb(255, 60, 66, 78);
        var label = Text(textName, button.Transform, Vector2.Zero, new Vector2(230, 76), 32);
        label.Text = text;
        label.VerticalAlignment = VerticalAlignment.Middle;
        return button;
    }

    /// <summary>A centred label placed by its centre relative to the parent's centre.</summary>
    private static Label Text(string name, Transform parent, Vector2 centre, Vector2 size, float fontSize)
    {
        var label = Widget.Create<Label>(name, parent);
        label.Layout.Centered(centre.X, centre.Y, size.X, size.Y);
        label.FontSize = fontSize;
        label.Alignment = TextAlignment.Center;
        return label;
    }

    private static Transform Group(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        // Stretching makes the group as large as its parent, so positions inside it are measured
        // from the same centre as if the group were not there.
        go.AddComponent<RectLayout>().Stretch = true;
        return go.Transform;
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public static GameObject? Find(GameObject root, string path) => root.Transform.Find(path)?.GameObject;
}
