/// <summary>Base of every concrete singleton; reached through <see cref="Instance"/>, made on first use.</summary>
public abstract class Singleton<T> : Singleton where T : Singleton<T>, new()
{
    private static T? sInstance;

    public bool IsDisposed { get; private set; }

    public static T Instance => sInstance ?? Create<T>();

    public static T? RawInstance => sInstance;

    public static void Destroy() => Destroy<T>();

    public override void Register()
    {
        // Set before Awake, so code there that reads Instance gets this object instead of entering
        // Create again.
        sInstance = (T)this;
        Awake();
    }

    public override void Dispose()
    {
        if (IsDisposed)
            return;
        // Set before OnDestroy so that a nested Dispose returns at once; sInstance is cleared
        // afterwards, so OnDestroy can still reach this object through Instance.
        IsDisposed = true;
        OnDestroy();
        if (ReferenceEquals(sInstance, this))
            sInstance = null;
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnDestroy()
    {
    }
}
