/*
 * Holds a callback, its listener and an in-use flag in one struct; the interface members forward
 * to the public fields, so setting IsUsing through a boxed copy leaves the stored slot unchanged.
 */
namespace QEL;

/// <summary>A plain loop-list slot, stored by value.</summary>
public struct LoopNode<T> : ILoopNode<T>
{
    public T Action;
    public bool IsUsing;
    public object? Listener;

    T ILoopNode<T>.Action => Action;

    bool ILoopNode<T>.IsUsing
    {
        get => IsUsing;
        set => IsUsing = value;
    }

    object? ILoopNode<T>.Listener => Listener;

    public void SetValue(object? listener, T action, bool isUsing)
    {
        Listener = listener;
        Action = action;
        IsUsing = isUsing;
    }
}
