using System.Collections.Generic;

namespace QEL.Utility;

/// <summary>Shared pool of dictionaries per pair of types; dictionaries come back empty.</summary>
public static class DictionaryPool<T, U> where T : notnull
{
    private static readonly ObjectPool<Dictionary<T, U>> _listPool =
        new ObjectPool<Dictionary<T, U>>(null, d => d.Clear());

    public static Dictionary<T, U> Get() => _listPool.Get();

    public static void Release(Dictionary<T, U>? toRelease)
    {
        if (toRelease == null)
            return;
        _listPool.Release(toRelease);
    }
}
