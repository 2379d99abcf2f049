using System.Numerics;

namespace Engine.UI;

/// <summary>What a click handler learns about the pointer.</summary>
public sealed class PointerEventData
{
    public PointerEventData(Vector2 position, Vector2 screenPosition, GameObject? pointerPress)
    {
        Position = position;
        ScreenPosition = screenPosition;
        PointerPress = pointerPress;
    }

    /// <summary>Where the pointer was released, in reference units.</summary>
    public Vector2 Position { get; }

    /// <summary>Where the pointer was released, in screen pixels.</summary>
    public Vector2 ScreenPosition { get; }

    /// <summary>The object that took the press (the one whose handlers run).</summary>
    public GameObject? PointerPress { get; }
}
