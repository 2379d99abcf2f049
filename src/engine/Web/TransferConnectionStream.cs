using System;
using System.IO;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// A connection of the blocking transfer client. It notes itself as the connection its calling thread used last, so a
/// transfer knows the connection its response arrived on once the headers are in, and an abort can end a receive that
/// waits on it by shutting the socket down. Disposing the response body from another thread instead races the read:
/// when the read has just completed the body and put the connection back in the pool, the body's drain went on reading
/// that connection and took the next request's answer, which then waited for good.
/// </summary>
internal sealed class TransferConnectionStream : NetworkStream
{
    [ThreadStatic]
    private static TransferConnectionStream? sLastUsed;

    public TransferConnectionStream(Socket socket) : base(socket, ownsSocket: true) { }

    /// <summary>The connection this thread read or wrote last, forgotten as it is taken.</summary>
    public static TransferConnectionStream? TakeLastUsed()
    {
        var last = sLastUsed;
        sLastUsed = null;
        return last;
    }

    /// <summary>
    /// Ends the connection for both directions (any thread): a receive waiting on it returns at once, the client drops
    /// the connection as broken, and a pooled one is found closed before it is used again.
    /// </summary>
    public void Abort()
    {
        try { Socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        sLastUsed = this;
        return base.Read(buffer, offset, count);
    }

    // Straight to the socket, as the base stream does for itself: for a derived stream it would read into a rented array
    // and copy every received byte out of it.
    public override int Read(Span<byte> buffer)
    {
        sLastUsed = this;
        int n = Socket.Receive(buffer, SocketFlags.None, out SocketError error);
        if (error != SocketError.Success)
        {
            var failure = new SocketException((int)error);
            throw new IOException("Unable to read data from the transport connection: " + failure.Message + ".", failure);
        }
        return n;
    }

    // A span write reaches this one through the base stream (the request's head, a few hundred bytes, copied once).
    public override void Write(byte[] buffer, int offset, int count)
    {
        sLastUsed = this;
        base.Write(buffer, offset, count);
    }
}
