using System;
using System.Threading;
using Net.Tcp.Client;

namespace Network.Tests.Tcp;

public class TcpConnectTimeoutTests
{
    [SkippableFact]
    public void AnAttemptNobodyAnswers_TimesOut_ThenReportsFailure()
    {
        using var log = new LogCapture();
        // A listener with a backlog of 0 holds one connection in its accept queue; while that is full (nobody accepts)
        // the system drops every further connection request, so the client's attempt never completes.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        using var filler = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Queued once its connect completes; on a busy machine that is not at once.
        Assert.True(filler.ConnectAsync(listener.LocalEndPoint!).Wait(TimeSpan.FromSeconds(30)), "the filler did not connect");
        var handler = new RecordingHandler();
        TCPClient client = TCPClient.Create(handler);
        SemaphoreSlim semaphore = client.Connect("127.0.0.1", port, TestKeys.Pub, 1);
        if (!handler.ClosedEvent.Wait(30_000))
        {
            throw new TimeoutException("no failure reported");
        }
        if (!log.Has("BeginConnect TimeOut")) client.Close();
        Skip.IfNot(log.Has("BeginConnect TimeOut"), "this system answered a connection request beyond the listener's full backlog (" + string.Join(", ", handler.CallList()) + "): the time-out cannot be reached here");
        Assert.Equal(new[] { "Connected False", "Close" }, handler.CallList());
        Assert.True(semaphore.Wait(0));
        Assert.True(log.HasError("ConnectCallback exception:  "));
        Assert.True(log.WaitFor("Close Last Connect", 10_000));
    }
}
