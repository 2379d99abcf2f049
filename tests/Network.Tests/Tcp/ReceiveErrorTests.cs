/*
 * Checks how socket errors from a receive are sorted into resets, aborts and faults, and at what
 * level they are logged. A table runs each listed error through ReceiveError.Classify and
 * ReceiveError.Log, and a second test provokes a real reset between a client and a server to see
 * the same wording come from a live connection.
 */
using System;
using System.Net.Sockets;
using Net.Common;
using Net.Tcp.Client;
using Net.Tcp.Common;

namespace Network.Tests.Tcp;

public class ReceiveErrorTests
{
    /// <summary>
    /// The second value is the name of the expected ReceiveErrorKind, so renaming a member breaks
    /// the table. ConnectionAborted and InvalidArgument depend on the system running the tests:
    /// InvalidArgument, for one, is a fault on Windows and an abort elsewhere.
    /// </summary>
    public static TheoryData<SocketError, string> Kinds()
    {
        var data = new TheoryData<SocketError, string>
        {
            { SocketError.ConnectionReset, "Reset" },
            { SocketError.Shutdown, "Reset" },
            { SocketError.OperationAborted, "Aborted" },
            { SocketError.Interrupted, "Aborted" },
            { SocketError.ConnectionAborted, OperatingSystem.IsWindows() ? "Reset" : "Aborted" },
            { SocketError.InvalidArgument, OperatingSystem.IsWindows() ? "Fault" : "Aborted" },
            { SocketError.TimedOut, "Fault" },
            { SocketError.NetworkDown, "Fault" },
            { SocketError.NoBufferSpaceAvailable, "Fault" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Resets_and_aborts_are_told_apart_from_faults_and_logged_below_a_warning(SocketError error, string expected)
    {
        ReceiveErrorKind kind = ReceiveError.Classify(error);
        Assert.Equal(expected, kind.ToString());
        // The capture has to exist before Log runs. The line expected below is built from kind,
        // which was just checked against the table.
        using var log = new LogCapture();
        ReceiveError.Log(error);
        (string line, Engine.LogType level) = kind switch
        {
            ReceiveErrorKind.Reset => ("IOCP: connection reset by the remote host (" + error + ")", Engine.LogType.Log),
            ReceiveErrorKind.Aborted => ("IOCP: receive aborted, the connection is closing (" + error + ")", Engine.LogType.Log),
            _ => ("IOCP receive error: " + error, Engine.LogType.Warning),
        };
        Assert.Equal(level, log.LevelOf(line));
    }

    [Fact]
    public void A_peer_that_resets_the_connection_is_logged_as_a_reset_not_as_a_receive_fault()
    {
        using var log = new LogCapture();
        using var server = new TcpServerFixture();
        var handler = new RecordingHandler();
        TCPClient client = TCPClient.Create(handler);
        client.Connect("127.0.0.1", server.Port, TestKeys.Pub, true, 224, 5);
        Assert.True(handler.ConnectedEvent.Wait(Wait.Bound), "client not connected");
        RecordingHandler peer = server.WaitHandler();

        // Closing with a zero linger time sends a reset instead of the orderly end.
        Socket socket = ((TCPConnection)handler.Connection!).Socket!;
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();

        Assert.True(peer.ClosedEvent.Wait(Wait.Bound), "server side not closed");
        Assert.True(log.WaitFor("IOCP: connection reset by the remote host (ConnectionReset)"));
        // This absence means something only after the wait above, by which time the server has
        // logged how its receive ended.
        Assert.False(log.Has("IOCP receive error"));
        client.Close();
    }
}
