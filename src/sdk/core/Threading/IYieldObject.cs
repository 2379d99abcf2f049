namespace ORV;

/// <summary>An SDK waitable: a routine that yields it is not advanced until <see cref="IsDone"/> is true (asked once per frame).</summary>
public interface IYieldObject
{
    bool IsDone();
}
