using System;
using System.Net;
using System.Net.Sockets;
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
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Queued once its connect completes; on a busy machine that is not at once.
        Assert.True(filler.ConnectAsync(listener.LocalEndPoint!).Wait(TimeSpan.FromSeconds(30)), "the filler did not connect");
        string? answered = AnswersBeyondTheBacklog(listener.LocalEndPoint!, TimeSpan.FromSeconds(2));
        Skip.If(answered != null, "this system answers a connection request beyond the listener's full backlog (" + answered + "): the time-out cannot be reached here");

        var handler = new RecordingHandler();
        TCPClient client = TCPClient.Create(handler);
        SemaphoreSlim semaphore = client.Connect("127.0.0.1", port, TestKeys.Pub, 1);
        Assert.True(handler.ClosedEvent.Wait(30_000), "no failure reported: " + string.Join(", ", handler.CallList()));
        Assert.Equal(new[] { "Connected False", "Close" }, handler.CallList());
        Assert.True(log.Has("BeginConnect TimeOut"), "the attempt ended otherwise than by its time-out");
        Assert.True(semaphore.Wait(0));
        Assert.True(log.HasError("ConnectCallback exception:  "));
        Assert.True(log.WaitFor("Close Last Connect", 10_000));
    }

    /// <summary>
    /// How this system answers a plain connection request to the full listener, or null when it answers none within
    /// <paramref name="wait"/> (longer than the client's time-out): a request dropped once stays unanswered while nobody
    /// accepts, and an answer, when the system gives one, comes at once.
    /// </summary>
    private static string? AnswersBeyondTheBacklog(EndPoint listener, TimeSpan wait)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
        try
        {
            probe.Connect(listener);
            return "connected at once";
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode.ToString();
        }
        // Writable once connected, in error once refused; neither while the request goes unanswered.
        if (!probe.Poll(wait, SelectMode.SelectWrite) && !probe.Poll(0, SelectMode.SelectError)) return null;
        var error = (SocketError)(int)probe.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        return error == SocketError.Success ? "connected" : error.ToString();
    }
}
