using System;
using Engine;
using Engine.UI;

namespace GameBootLogic;

/// <summary>Raises its click event at most once per <see cref="clickInterval"/> seconds of game time.</summary>
public sealed class PointerClickListener : Behaviour, IPointerClickHandler
{
    public delegate void Event(GameObject go, PointerEventData? eventData);

    public float clickInterval = 0.3f;
    private float mLastClickTime;

    public event Event? onClick;

    public void AddListener(Event callback) => onClick += callback;

    public void RemoveListener(Event callback) => onClick -= callback;

    public void OnPointerClick(PointerEventData eventData) => Click(eventData);

    /// <summary>The click step; also how code and tests press a button.</summary>
    public void Click(PointerEventData? eventData)
    {
        float now = Engine.Time.GameTime;
        if (clickInterval > now - mLastClickTime) return;
        mLastClickTime = now;
        onClick?.Invoke(GameObject, eventData);
    }
}
