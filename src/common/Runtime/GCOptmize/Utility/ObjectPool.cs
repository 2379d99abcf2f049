/*
 * Reuses objects through a stack, so the element returned last is handed out first. Get creates an
 * element only when the stack is empty, and Release puts one back; ListPool and DictionaryPool
 * pass a return callback that empties the collection. There is no locking.
 */
using System;
using System.Collections.Generic;
using QEL.Internal;

namespace QEL.Utility;

/// <summary>Idle elements of one type, with optional callbacks on hand-out and on return.</summary>
public class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> _stack = new Stack<T>();
    private readonly Action<T>? _actionOnGet;
    private readonly Action<T>? _actionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        _actionOnGet = actionOnGet;
        _actionOnRelease = actionOnRelease;
    }

    public int CountAll { get; private set; }

    /// <summary>
    /// Two calls of Get and one Release give CountAll 2, CountInactive 1 and CountActive 1.
    /// </summary>
    public int CountActive => CountAll - CountInactive;

    public int CountInactive => _stack.Count;

    public T Get()
    {
        T element;
        if (_stack.Count == 0)
        {
            element = new T();
            CountAll++;
        }
        else
        {
            element = _stack.Pop();
        }
        _actionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T? element)
    {
        if (element == null)
            return;
        // Pushing the top element again would hand one object to two callers.
        if (_stack.Count > 0 && ReferenceEquals(_stack.Peek(), element))
        {
            EngineConsole.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        // Runs before the push, so if the callback throws, the element does not enter the pool.
        _actionOnRelease?.Invoke(element);
        _stack.Push(element);
    }

    public void Clear() => _stack.Clear();
}
