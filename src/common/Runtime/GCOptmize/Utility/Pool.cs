namespace QEL.Utility;

/// <summary>Shared pool of default-constructed objects per type, taken back as they are.</summary>
public static class Pool<T> where T : class, new()
{
    private static readonly ObjectPool<T> _objectPool = new ObjectPool<T>(null, null);

    public static T Get() => _objectPool.Get();

    /// <summary>Takes an element back unchanged; none is ignored.</summary>
    public static void Release(T? element) => _objectPool.Release(element);
}
