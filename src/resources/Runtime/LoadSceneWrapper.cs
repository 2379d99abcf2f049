using Engine;

namespace QEL;

/// <summary>Carries the engine's scene-load operation back to the caller, with the caller's activation choice.</summary>
public sealed class LoadSceneWrapper
{
    private readonly bool mAllowSceneActivation;

    public LoadSceneWrapper(bool allowSceneActivation) => mAllowSceneActivation = allowSceneActivation;

    public AsyncOperation? AsyncOperation { get; set; }

    public void SetAsyncOperation(AsyncOperation asyncOperation)
    {
        AsyncOperation = asyncOperation;
        asyncOperation.AllowSceneActivation = mAllowSceneActivation;
    }
}
