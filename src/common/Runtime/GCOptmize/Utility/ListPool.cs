using System.Collections.Generic;

namespace QEL.Utility;

/// <summary>Shared pool of lists per element type; lists come back empty.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> _listPool = new ObjectPool<List<T>>(null, Clear);

    public static List<T> Get() => _listPool.Get();

    public static void Release(List<T>? toRelease)
    {
        if (toRelease == null)
            return;
        _listPool.Release(toRelease);
    }

    public static void Clear(List<T> l) => l.Clear();
}
