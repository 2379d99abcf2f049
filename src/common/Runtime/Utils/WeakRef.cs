using System;

namespace QEL;

/// <summary>A weak reference that does not keep its target alive.</summary>
public class WeakRef
{
    private readonly WeakReference mReference;

    public WeakRef()
    {
        mReference = new WeakReference(null);
    }

    public WeakRef(object? target)
    {
        mReference = new WeakReference(target);
    }

    public bool IsAlive => mReference.IsAlive;

    public object? Target
    {
        get => mReference.Target;
        set => mReference.Target = value;
    }
}
