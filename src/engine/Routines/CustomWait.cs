using System.Collections;

namespace Engine;

/// <summary>
/// A wait of its own: a routine that yields it resumes at the first frame's update where <see cref="KeepWaiting"/>
/// is false. Also an enumerator, so it can be nested like one.
/// </summary>
public abstract class CustomWait : IEnumerator
{
    /// <summary>Polled once per frame on the main thread.</summary>
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => KeepWaiting;

    void IEnumerator.Reset() { }
}
