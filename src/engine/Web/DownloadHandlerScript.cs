namespace Engine;

/// <summary>
/// Base of handlers written in script: override the callbacks. With a preallocated buffer the
/// transfer reads into it, so no receive buffer is allocated per request.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    private readonly byte[]? mBuffer;

    protected DownloadHandlerScript() { }

    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        mBuffer = preallocatedBuffer;
    }

    protected internal override byte[]? ReceiveBuffer => mBuffer;
}
