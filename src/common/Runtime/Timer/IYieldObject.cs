namespace QEL;

/// <summary>A wait of the framework's own: a named routine that yields it waits until it is done.</summary>
public interface IYieldObject
{
    bool IsDone();
}
