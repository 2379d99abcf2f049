using System.Drawing;

namespace Engine.UI;

/// <summary>
/// A component that draws inside its object's <see cref="RectLayout"/>. Widgets are drawn parent
/// before child, siblings in order, scenes in load order with the kept-across-loads scene last, so
/// later objects lie on top.
/// </summary>
public abstract class Widget : Behaviour
{
    /// <summary>Whether the pointer stops at this widget (and reaches its object's click handlers).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The object's layout, added on first use.</summary>
    public RectLayout Layout => GameObject.GetComponent<RectLayout>() ?? GameObject.AddComponent<RectLayout>();

    /// <summary>The widget's rectangle in reference units.</summary>
    public RectangleF Rect => Layout.GetRect();

    /// <summary>Draws the widget; <paramref name="rect"/> is <see cref="Rect"/>, in reference units.</summary>
    protected internal abstract void Draw(UiDrawContext context, RectangleF rect);

    /// <summary>Makes a new object with a layout and a widget of type <typeparamref name="T"/>, under <paramref name="parent"/> when given.</summary>
    public static T Create<T>(string name, Transform? parent = null) where T : Widget, new()
    {
        var go = new GameObject(name);
        if (parent != null)
            go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<RectLayout>();
        return go.AddComponent<T>();
    }
}
