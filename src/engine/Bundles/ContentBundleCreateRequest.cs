namespace Engine;

/// <summary>An asynchronous bundle load; <see cref="AssetBundle"/> is null when the load failed.</summary>
public sealed class ContentBundleCreateRequest : AsyncOperation
{
    public ContentBundle? AssetBundle { get; private set; }

    internal void Finish(ContentBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}
