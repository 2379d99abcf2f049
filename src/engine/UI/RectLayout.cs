using System;
using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where an object's widgets sit, in reference units (see <see cref="UiSystem.ReferenceResolution"/>),
/// y growing downwards. The rectangle is placed relative to the nearest ancestor that has a layout,
/// or to the whole reference canvas: <see cref="Anchor"/> picks a point of the parent (0..1 each way),
/// <see cref="Position"/> moves from it, and <see cref="Pivot"/> says which point of this rectangle
/// lands there. <see cref="Stretch"/> fills the parent instead, less <see cref="Margin"/> on each side.
/// The transform's local scale scales the size around the pivot.
/// </summary>
public sealed class RectLayout : Component
{
    private Vector2 mSize = new(200, 100);

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size
    {
        get => mSize;
        set
        {
            if (mSize == value) return;
            mSize = value;
            RaiseDimensionsChanged();
        }
    }

    public bool Stretch { get; set; }

    public float Margin { get; set; }

    /// <summary>Raised when <see cref="Size"/> changes.</summary>
    public event Action<RectLayout>? DimensionsChanged;

    /// <summary>The rectangle in reference units.</summary>
    public RectangleF GetRect()
    {
        RectangleF parent = ParentRect();
        if (Stretch)
            return RectangleF.FromLTRB(parent.Left + Margin, parent.Top + Margin, parent.Right - Margin, parent.Bottom - Margin);
        Vector3 scale = Transform.LocalScale;
        float w = mSize.X * scale.X, h = mSize.Y * scale.Y;
        float x = parent.X + parent.Width * Anchor.X + Position.X;
        float y = parent.Y + parent.Height * Anchor.Y + Position.Y;
        return new RectangleF(x - w * Pivot.X, y - h * Pivot.Y, w, h);
    }

    /// <summary>Places the rectangle by its centre relative to the parent's centre.</summary>
    public RectLayout Centered(float x, float y, float width, float height)
    {
        Anchor = new Vector2(0.5f, 0.5f);
        Pivot = new Vector2(0.5f, 0.5f);
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        Stretch = false;
        return this;
    }

    private RectangleF ParentRect()
    {
        for (Transform? t = Transform.Parent; t != null; t = t.Parent)
        {
            var layout = t.GameObject.GetComponent<RectLayout>();
            if (layout != null)
                return layout.GetRect();
        }
        Vector2 canvas = UiSystem.ReferenceResolution;
        return new RectangleF(0, 0, canvas.X, canvas.Y);
    }

    private void RaiseDimensionsChanged()
    {
        var handlers = DimensionsChanged;
        if (handlers == null) return;
        foreach (Action<RectLayout> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }
}
