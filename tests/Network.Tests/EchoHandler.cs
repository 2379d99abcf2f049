namespace Network.Tests;

/// <summary>Server-side handlers that echo every message.</summary>
public sealed class EchoHandler : RecordingHandler
{
    public EchoHandler()
    {
        Echo = true;
    }
}
