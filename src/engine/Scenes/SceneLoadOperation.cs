namespace Engine;

/// <summary>A scene load or unload that the scene manager steps each frame.</summary>
internal sealed class SceneLoadOperation : AsyncOperation
{
    public SceneLoadOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool IsUnload { get; }

    public void Report(float progress) => SetProgress(progress);

    public void Finish() => Complete();
}
