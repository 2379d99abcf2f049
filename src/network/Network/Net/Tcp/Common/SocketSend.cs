using System.Net.Sockets;

namespace Net.Tcp.Common;

/// <summary>Hands bytes to a socket completely, also when the socket is non-blocking.</summary>
internal static class SocketSend
{
    private const int WaitMicroseconds = 1_000_000;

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
}
