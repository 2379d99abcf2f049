/*
 * Scales its own transform so that its rectangle covers the reference without distortion. OnEnable
 * fills once, then subscribes to a Notifier on the reference's object, adding one if needed; the
 * Notifier relays size changes, and each triggers a new fill. OnDisable unsubscribes but leaves
 * the Notifier in place. The reference must be set before enabling, since a null one is skipped.
 */
using System;
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameBootLogic;

/// <summary>Scales its rectangle evenly so that it covers a reference rectangle, and follows the reference's size.</summary>
public sealed class EqualProportionsFill : Behaviour
{
    /// <summary>Raises <see cref="OnDimensionsChange"/> when its rectangle's size changes.</summary>
    public sealed class Notifier : Behaviour
    {
        private RectLayout? mRect;

        public event Action<RectLayout>? OnDimensionsChange;

        protected override void OnEnable()
        {
            mRect = GameObject.GetComponent<RectLayout>() ?? GameObject.AddComponent<RectLayout>();
            mRect.DimensionsChanged += Raise;
        }

        protected override void OnDisable()
        {
            if (mRect != null) mRect.DimensionsChanged -= Raise;
        }

        private void Raise(RectLayout rect) => OnDimensionsChange?.Invoke(rect);
    }

    public RectLayout? reference;

    protected override void OnEnable()
    {
        Fill();
        RegisterEvent();
    }

    protected override void OnDisable() => UnregisterEvent();

    public void Fill()
    {
        if (reference == null) return;
        var own = GameObject.GetComponent<RectLayout>();
        // A zero size would make the divisions below meaningless, so the scale stays as it was.
        if (own == null || own.Size.X <= 0 || own.Size.Y <= 0) return;
        // The larger ratio covers both axes. For a 1920 by 1080 reference and an own size of 1000
        // by 1000, 1.92 wins over 1.08 and the height overhangs.
        float a = Math.Max(reference.Size.X / own.Size.X, reference.Size.Y / own.Size.Y);
        Transform.LocalScale = new Vector3(a, a, 1);
    }

    private void RegisterEvent()
    {
        if (reference == null) return;
        var notifier = reference.GameObject.GetComponent<Notifier>() ?? reference.GameObject.AddComponent<Notifier>();
        notifier.OnDimensionsChange += OnReferenceDimensionsChange;
    }

    private void UnregisterEvent()
    {
        // Looks up the current reference, so it must be the one subscribed to in OnEnable.
        if (reference?.GameObject.GetComponent<Notifier>() is { } notifier) notifier.OnDimensionsChange -= OnReferenceDimensionsChange;
    }

    private void OnReferenceDimensionsChange(RectLayout rect)
    {
        if (rect == reference) Fill();
    }
}
