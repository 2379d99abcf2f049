namespace Network.Tests;

/// <summary>Server-side handlers that send "hello" as soon as they are connected.</summary>
public sealed class GreetingHandler : RecordingHandler
{
    public GreetingHandler()
    {
        SendOnConnect = System.Text.Encoding.ASCII.GetBytes("hello");
    }
}
