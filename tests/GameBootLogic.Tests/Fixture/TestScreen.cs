/*
 * Builds the object tree that the boot screen's view looks up by path, so names, letter case and
 * nesting must match those paths. Each Child call returns the new object, which lets nested calls
 * build a path from the outside in.
 */
using Engine;
using Engine.UI;

namespace GameBootLogic.Tests;

/// <summary>The boot object with a boot screen carrying every element the view binds by path.</summary>
public static class TestScreen
{
    public static GameObject BuildRoot(bool withBoot)
    {
        var root = new GameObject("GameBoot");
        var logo = Child(root, "UILoginLogo");
        var inner = Child(logo, "Root");
        Child(Child(inner, "Logo"), "text_name").AddComponent<Label>();
        Child(inner, "Slider").AddComponent<Slider>();
        Child(inner, "text_prompt").AddComponent<Label>();
        Child(inner, "VersionNum").AddComponent<Label>();
        Child(Child(inner, "Disconnected"), "Text").AddComponent<Label>();
        Child(Child(inner, "AICS"), "Txt").AddComponent<Label>();
        Child(Child(inner, "Repair"), "txt").AddComponent<Label>();
        var tipRoot = Child(Child(inner, "UpdateTip"), "Root");
        Child(tipRoot, "Title").AddComponent<Label>();
        Child(tipRoot, "ContentText").AddComponent<Label>();
        var buttons = Child(tipRoot, "Btn");
        Child(Child(buttons, "btn_green"), "text").AddComponent<Label>();
        Child(Child(buttons, "btn_blue"), "text").AddComponent<Label>();
        // Added last, when the tree is complete. Tests that pass false add the component
        // themselves and disable it before the next step.
        if (withBoot) root.AddComponent<GameBoot>();
        return root;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
