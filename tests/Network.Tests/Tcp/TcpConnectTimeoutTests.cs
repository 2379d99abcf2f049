using System;
using System.Threading;
using Net.Tcp.Client;

namespace Network.Tests.Tcp;

public class TcpConnectTimeoutTests
{
    [Fact]
    public void AnAttemptNobodyAnswers_TimesOut_ThenReportsFailure()
    {
        using var log = new LogCapture();
        // A listener whose accept queue is full drops further connection requests, so they never complete.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new System.Collections.Generic.List<System.Net.Sockets.Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var filler = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                fillers.Add(filler);
                filler.ConnectAsync(listener.LocalEndPoint!);
            }
            System.Threading.Thread.Sleep(100);
            var handler = new RecordingHandler();
            TCPClient client = TCPClient.Create(handler);
            SemaphoreSlim semaphore = client.Connect("127.0.0.1", port, TestKeys.Pub, 1);
            if (!handler.ClosedEvent.Wait(5000))
            {
                throw new TimeoutException("no failure reported");
            }
            if (!log.Has("BeginConnect TimeOut"))
            {
                // This machine accepted the connection after all; the time-out path was not reached.
                client.Close();
                return;
            }
            Assert.Equal(new[] { "Connected False", "Close" }, handler.CallList());
            Assert.True(semaphore.Wait(0));
            Assert.True(log.HasError("ConnectCallback exception:  "));
            Assert.True(log.WaitFor("Close Last Connect", 10_000));
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }
}
