namespace QEL.AStar;

/// <summary>The library's own lazy singleton (main thread only).</summary>
public class Singleton<T> where T : class, new()
{
    protected static T? mInstance;

    public static T Instance => mInstance ??= new T();

    public static void CleanInstance() => mInstance = null;
}
