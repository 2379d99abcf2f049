/*
 * Builds the login list's two widget trees in code and hands them out by path. Load first looks in
 * the dictionary kept on the current AccountRunState; on a miss it picks BuildView or BuildItem by
 * the path constants of LoginGroupView, hides the new object, keeps it across scene loads and
 * stores it. Callers get the shared template itself, so they must instantiate it and leave the
 * stored object unchanged.
 */
using System.Collections.Generic;
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.UI;

namespace ORV;

/// <summary>
/// The built-in templates of the login list: the view "Prefabs/ORVLoginView" (a centred panel with a title,
/// a close button and the row container) and the row "Prefabs/LoginPlatformItem" (a button with an icon, the
/// word and a bound mark). Built once, kept inactive, and instantiated by their users.
/// </summary>
public static class LoginViewTemplates
{
    /// <summary>
    /// Looked up through AccountRunState.Current at each use, so a new run state brings its own
    /// dictionary and nothing is held in this class.
    /// </summary>
    private static Dictionary<string, GameObject> sTemplates => AccountRunState.Current.LoginTemplates;

    /// <summary>The template at the path, or null for a path that has none.</summary>
    public static GameObject? Load(string path)
    {
        // An entry may outlive its engine object. A dead one counts as a miss, is built anew, and
        // the assignment below overwrites it under the same key.
        if (sTemplates.TryGetValue(path, out var cached) && EngineObject.IsAlive(cached)) return cached;
        GameObject? built = path switch
        {
            LoginGroupView.ViewPrefabPath => BuildView(),
            LoginGroupView.ItemPrefabPath => BuildItem(),
            _ => null,
        };
        // An unknown path leaves here before anything is stored, so the dictionary holds only
        // paths that have a builder.
        if (built == null) return null;
        built.SetActive(false);
        EngineObject.DontDestroyOnLoad(built);
        sTemplates[path] = built;
        return built;
    }

    private static GameObject BuildView()
    {
        var root = Widget.Create<Panel>("ORVLoginView");
        root.Color = Color.FromArgb(160, 0, 0, 0);
        root.Layout.Stretch = true;
        var content = Widget.Create<Panel>("loginContentView", root.Transform);
        content.Color = Color.FromArgb(255, 32, 36, 44);
        content.Layout.Centered(0, 0, 480, 620);
        var top = Widget.Create<Panel>("top", content.Transform);
        top.Color = Color.FromArgb(255, 24, 28, 34);
        top.Layout.Anchor = new Vector2(0.5f, 0f);
        top.Layout.Pivot = new Vector2(0.5f, 0f);
        top.Layout.Size = new Vector2(480, 80);
        var title = Widget.Create<Label>("Title", top.Transform);
        title.Layout.Stretch = true;
        title.Alignment = TextAlignment.Center;
        title.VerticalAlignment = VerticalAlignment.Middle;
        title.FontSize = 40;
        var close = Widget.Create<Button>("closeBtn", content.Transform);
        close.Text = "X";
        close.FontSize = 36;
        close.NormalColor = Color.FromArgb(255, 200, 60, 60);
        close.Layout.Anchor = new Vector2(1f, 0f);
        close.Layout.Pivot = new Vector2(1f, 0f);
        close.Layout.Position = new Vector2(-10, 10);
        close.Layout.Size = new Vector2(60, 60);
        var list = Widget.Create<Panel>("content", content.Transform);
        list.Color = Color.Transparent;
        list.Layout.Anchor = new Vector2(0.5f, 0f);
        list.Layout.Pivot = new Vector2(0.5f, 0f);
        // The top strip is 80 high, so an offset of 90 leaves a gap of 10. With a height of 520
        // the list ends at 610, inside the panel's 620.
        list.Layout.Position = new Vector2(0, 90);
        list.Layout.Size = new Vector2(460, 520);
        Transform parent = list.Transform;
        // Each pass makes its node the parent of the next, giving
        // content/loginContentView/Viewport/Content. The name loginContentView also belongs to the
        // outer panel, so a search by name alone can meet either one.
        foreach (string name in new[] { "loginContentView", "Viewport", "Content" })
        {
            var node = Widget.Create<Panel>(name, parent);
            node.Color = Color.Transparent;
            node.Layout.Stretch = true;
            parent = node.Transform;
        }
        return root.GameObject;
    }

    private static GameObject BuildItem()
    {
        var row = Widget.Create<Button>("LoginPlatformItem");
        row.Layout.Size = new Vector2(LoginGroupView.RowWidth, LoginGroupView.RowHeight);
        var icon = Widget.Create<Image>("Icon", row.Transform);
        icon.Layout.Anchor = new Vector2(0f, 0.5f);
        icon.Layout.Pivot = new Vector2(0f, 0.5f);
        // The icon spans 10 to 60 from the row's left edge, while the mark below ends 15 short of
        // the right edge.
        icon.Layout.Position = new Vector2(10, 0);
        icon.Layout.Size = new Vector2(50, 50);
        icon.PreserveAspect = true;
        var name = Widget.Create<Label>("Name", row.Transform);
        name.Layout.Stretch = true;
        name.Alignment = TextAlignment.Center;
        name.VerticalAlignment = VerticalAlignment.Middle;
        name.FontSize = 34;
        var mark = Widget.Create<Panel>("Bind", row.Transform);
        mark.Color = Color.FromArgb(255, 60, 200, 90);
        mark.Layout.Anchor = new Vector2(1f, 0.5f);
        mark.Layout.Pivot = new Vector2(1f, 0.5f);
        mark.Layout.Position = new Vector2(-15, 0);
        mark.Layout.Size = new Vector2(30, 30);
        return row.GameObject;
    }

    // The templates die with the engine's objects; a restarted engine builds them again.
}
