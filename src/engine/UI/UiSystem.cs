using System;
using System.Collections.Generic;
using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws the widgets of the loaded scenes and routes the pointer to them. Layout happens on a
/// reference canvas (portrait 1080 × 1920 by default) that is scaled evenly to fit the screen.
/// Hosts call <see cref="Draw"/> after each frame and <see cref="UpdatePointer"/> once per frame.
/// </summary>
public static class UiSystem
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    private static GameObject? sHovered;
    private static GameObject? sPressed;
    private static bool sWasDown;

    static UiSystem()
    {
        EngineRuntime.Initialized += Reset;
        EngineRuntime.ShuttingDown += Reset;
    }

    public static Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public static UiScaler ScalerFor(int screenWidth, int screenHeight) => UiScaler.Fit(ReferenceResolution, screenWidth, screenHeight);

    /// <summary>Every enabled widget on an active object, in drawing order.</summary>
    public static List<Widget> VisibleWidgets()
    {
        var list = new List<Widget>();
        foreach (Scene scene in SceneManager.LoadedScenes)
            foreach (GameObject root in scene.RootObjects)
                Collect(root, list);
        foreach (GameObject root in SceneManager.PersistentScene.RootObjects)
            Collect(root, list);
        return list;
    }

    private static void Collect(GameObject go, List<Widget> list)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Widget { Enabled: true, IsDestroyed: false } w)
                list.Add(w);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i].GameObject, list);
    }

    public static void Draw(IUiRenderer renderer, int screenWidth, int screenHeight)
    {
        var context = new UiDrawContext(renderer, ScalerFor(screenWidth, screenHeight));
        foreach (Widget w in VisibleWidgets())
        {
            try { w.Draw(context, w.Rect); }
            catch (Exception e) { Debug.LogException(e, w); }
        }
    }

    /// <summary>The object whose click handlers a pointer at <paramref name="point"/> (reference units) reaches, or null.</summary>
    public static GameObject? HitTest(Vector2 point)
    {
        var widgets = VisibleWidgets();
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            Widget w = widgets[i];
            if (!w.RaycastTarget || !w.Rect.Contains(point.X, point.Y)) continue;
            return ClickTarget(w.GameObject);
        }
        return null;
    }

    /// <summary>The first object from <paramref name="go"/> upwards that has a click handler; null when none does.</summary>
    private static GameObject? ClickTarget(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            foreach (Component c in t.GameObject.Components)
                if (c is IPointerClickHandler) return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Feeds the pointer for this frame: its position in screen pixels and whether the primary button
    /// is held. Updates hover and press states and delivers a click when a press is released on the
    /// object that took it.
    /// </summary>
    public static void UpdatePointer(Vector2 screenPosition, bool isDown, int screenWidth, int screenHeight) =>
        UpdatePointer(screenPosition, isDown, pressedThisFrame: false, releasedThisFrame: false, screenWidth, screenHeight);

    /// <summary>
    /// The pointer for this frame: where it is, whether the button is down now, and whether the button went down or up
    /// since the last frame (a host's per-frame events). A press and a release within one frame (a quick click, a
    /// touchpad tap) is a click although the button never looked down from frame to frame.
    /// </summary>
    public static void UpdatePointer(Vector2 screenPosition, bool isDown, bool pressedThisFrame, bool releasedThisFrame, int screenWidth, int screenHeight)
    {
        UiScaler scaler = ScalerFor(screenWidth, screenHeight);
        Vector2 point = scaler.ToReference(screenPosition);
        GameObject? hit = HitTest(point);

        if (!ReferenceEquals(hit, sHovered))
        {
            SetButtonState(sHovered, hovered: false, pressed: null);
            sHovered = hit;
        }
        SetButtonState(hit, hovered: true, pressed: null);

        bool press = pressedThisFrame || (isDown && !sWasDown);
        bool release = releasedThisFrame || (!isDown && sWasDown);
        // Down now after a release this frame: the old press ended first, then a new one began.
        if (release && isDown && sPressed != null) Release(hit, point, screenPosition);
        if (press)
        {
            sPressed = hit;
            SetButtonState(sPressed, hovered: null, pressed: true);
        }
        if (release && !isDown) Release(hit, point, screenPosition);
        sWasDown = isDown;
    }

    private static void Release(GameObject? hit, Vector2 point, Vector2 screenPosition)
    {
        GameObject? pressed = sPressed;
        sPressed = null;
        SetButtonState(pressed, hovered: null, pressed: false);
        if (pressed != null && ReferenceEquals(pressed, hit) && EngineObject.IsAlive(pressed))
            Click(pressed, new PointerEventData(point, screenPosition, pressed));
    }

    /// <summary>Runs the click handlers of <paramref name="target"/> (exceptions are logged).</summary>
    public static void Click(GameObject target, PointerEventData eventData)
    {
        foreach (Component c in new List<Component>(target.Components))
        {
            if (c is not IPointerClickHandler handler || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            try { handler.OnPointerClick(eventData); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
    }

    private static void SetButtonState(GameObject? go, bool? hovered, bool? pressed)
    {
        if (go == null || go.IsDestroyed) return;
        var button = go.GetComponent<Selectable>();
        if (button == null) return;
        if (hovered.HasValue) button.IsHovered = hovered.Value;
        if (pressed.HasValue) button.IsPressed = pressed.Value;
    }

    private static void Reset()
    {
        sHovered = null;
        sPressed = null;
        sWasDown = false;
        ReferenceResolution = DefaultReferenceResolution;
    }
}
