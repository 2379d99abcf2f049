namespace QEL;

/// <summary>A slot of a loop list: handler, listener and whether the slot is live.</summary>
public interface ILoopNode<T>
{
    T Action { get; }

    bool IsUsing { get; set; }

    object? Listener { get; }

    void SetValue(object? listener, T action, bool isUsing);
}
