using System;
using System.Net.Sockets;

namespace Net.Tcp.Common;

/// <summary>Hands bytes to a socket completely, also when the socket is non-blocking.</summary>
internal static class SocketSend
{
    private const int WaitMicroseconds = 1_000_000;

    private static readonly Func<Socket, ArraySegment<byte>[], int> s_SendParts = SendParts;

    public static void All(Socket socket, byte[] data, int offset, int count)
    {
        while (count > 0)
        {
            int n = socket.Send(data, offset, count, SocketFlags.None, out SocketError error);
            if (error == SocketError.WouldBlock)
            {
                socket.Poll(WaitMicroseconds, SelectMode.SelectWrite);
                continue;
            }
            if (error != SocketError.Success)
            {
                throw new SocketException((int)error);
            }
            offset += n;
            count -= n;
        }
    }

    /// <summary>Writes the parts one after another in gather writes (one system call when the socket takes them all).</summary>
    public static void All(Socket socket, ArraySegment<byte>[] parts) => All(socket, parts, s_SendParts);

    /// <summary>
    /// The gather loop over any target: send returns how many bytes of the parts it took (0 when it took none
    /// for now); the parts are advanced in place past what was taken until none is left.
    /// </summary>
    internal static void All<TTarget>(TTarget target, ArraySegment<byte>[] parts, Func<TTarget, ArraySegment<byte>[], int> send)
    {
        int first = 0;
        while (first < parts.Length && parts[first].Count == 0)
        {
            first++;
        }
        while (first < parts.Length)
        {
            int n = send(target, parts);
            while (n > 0 && first < parts.Length)
            {
                int take = Math.Min(n, parts[first].Count);
                parts[first] = parts[first].Slice(take);
                n -= take;
                while (first < parts.Length && parts[first].Count == 0)
                {
                    first++;
                }
            }
        }
    }

    private static int SendParts(Socket socket, ArraySegment<byte>[] parts)
    {
        int n = socket.Send(parts, SocketFlags.None, out SocketError error);
        if (error == SocketError.WouldBlock)
        {
            socket.Poll(WaitMicroseconds, SelectMode.SelectWrite);
            return n;
        }
        if (error != SocketError.Success)
        {
            throw new SocketException((int)error);
        }
        return n;
    }
}
