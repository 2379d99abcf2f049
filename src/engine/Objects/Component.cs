namespace Engine;

/// <summary>A part attached to one <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? mGameObject;

    public GameObject GameObject => mGameObject ?? throw new System.InvalidOperationException("The component is not attached.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => mGameObject?.Name ?? "";
        set { if (mGameObject != null) mGameObject.Name = value; }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    internal void Attach(GameObject owner) => mGameObject = owner;

    /// <summary>Shallow copy for <see cref="EngineObject.Instantiate{T}"/>: engine state is reset by the new owner.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.mGameObject = null;
        copy.IsDestroyed = false;
        copy.ResetForClone();
        return copy;
    }

    internal virtual void ResetForClone() { }

    /// <summary>Called when the component's object becomes active or inactive in the hierarchy.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Engine-side teardown before the component leaves its object.</summary>
    internal virtual void OnBeforeDestroy() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform)
        {
            Debug.LogError("A transform cannot be destroyed on its own; destroy its object.");
            return;
        }
        OnBeforeDestroy();
        IsDestroyed = true;
        mGameObject?.RemoveComponent(this);
    }
}
