namespace Engine;

/// <summary>The operation of a sent web request; it completes on the main thread after the transfer ends.</summary>
public sealed class EngineWebRequestOperation : AsyncOperation
{
    internal EngineWebRequestOperation(EngineWebRequest request)
    {
        WebRequest = request;
    }

    public EngineWebRequest WebRequest { get; }

    internal void Progressed(float progress) => SetProgress(progress);

    internal void Finish() => Complete();
}
