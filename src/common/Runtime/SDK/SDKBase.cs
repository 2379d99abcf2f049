namespace QEL;

/// <summary>Base of an outside SDK's adapter: started in order, stepped each frame, released at exit.</summary>
public abstract class SDKBase
{
    /// <summary>Lower values start first.</summary>
    public virtual int Order => 0;

    public virtual string Name => GetType().Name;

    public virtual void Init(ISDKContext context)
    {
    }

    public virtual void Update()
    {
    }

    public virtual void Release()
    {
    }

    public static void RunOnMainThread(SDKAction action) => SDKManager.RunOnMainThread(action);
}
