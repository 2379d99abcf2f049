using System.Drawing;
using System.Numerics;
using Engine.UI;

namespace QEL;

/// <summary>A safe area that also moves one extra rectangle to the inset on the opposite side.</summary>
public sealed class UISafeAreaChooseDerov : UISafeArea
{
    public RectLayout? rectTest;

    public override RectangleF ApplySafeArea(RectangleF r)
    {
        RectangleF applied = base.ApplySafeArea(r);
        if (rectTest != null) rectTest.Position = new Vector2(Engine.Screen.Width - applied.X - applied.Width, 0);
        return applied;
    }
}
