using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Network.Bench;

/// <summary>
/// The plainest form of our own threading model: raw blocking sockets, one receive thread per connection on
/// both sides, the echo sent from the server's receive thread, each send one frame under a per-connection lock,
/// written like ours: a payload from 2 KiB up in one gather write of the length field and the payload, a smaller
/// one copied behind the length field. Frames are a 4-byte little-endian length and the payload; nothing is
/// decoded or checked. With ownedCopy each payload is first copied into a pooled array that the handler owns
/// (as our handlers own their message stream); without it the handler reads the receive buffer in place.
/// </summary>
internal sealed class ThreadRig : IEchoRig
{
    private const int StartBuffer = 128 * 1024;
    private const int GatherFrom = 2048;

    private readonly Socket m_Listener;
    private readonly List<Peer> m_Clients = new List<Peer>();
    private readonly List<Socket> m_Sockets = new List<Socket>();
    private readonly CountdownEvent m_Countdown = new CountdownEvent(1);

    private sealed class Peer
    {
        public required Socket Socket;
        public readonly object SendLock = new object();
        public byte[] SendBuffer = new byte[StartBuffer];
        public readonly ArraySegment<byte>[] Parts = new ArraySegment<byte>[2];
    }

    public ThreadRig(int connections, bool ownedCopy = false)
    {
        m_Listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Listener.Listen(1024);
        var endPoint = (IPEndPoint)m_Listener.LocalEndPoint!;
        for (int i = 0; i < connections; i++)
        {
            var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.Connect(endPoint);
            Socket accepted = m_Listener.Accept();
            accepted.NoDelay = true;
            m_Sockets.Add(client);
            m_Sockets.Add(accepted);
            var server = new Peer { Socket = accepted };
            if (ownedCopy)
            {
                Start(accepted, (buffer, offset, size) =>
                {
                    byte[] own = Own(buffer, offset, size);
                    Send(server, own, 0, size - 4);
                    ArrayPool<byte>.Shared.Return(own);
                });
                Start(client, (buffer, offset, size) =>
                {
                    ArrayPool<byte>.Shared.Return(Own(buffer, offset, size));
                    m_Countdown.Signal();
                });
            }
            else
            {
                Start(accepted, (buffer, offset, size) => SendFrame(server, buffer, offset, size));
                Start(client, (buffer, offset, size) => m_Countdown.Signal());
            }
            m_Clients.Add(new Peer { Socket = client });
        }
    }

    private delegate void FrameHandler(byte[] buffer, int offset, int size);

    private static void Start(Socket socket, FrameHandler handle)
    {
        new Thread(() => ReceiveLoop(socket, handle)) { IsBackground = true, Name = "peer-recv" }.Start();
    }

    private static void ReceiveLoop(Socket socket, FrameHandler handle)
    {
        byte[] buffer = new byte[StartBuffer];
        int filled = 0;
        try
        {
            while (true)
            {
                int n = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (n <= 0)
                {
                    return;
                }
                filled += n;
                int pos = 0;
                while (filled - pos >= 4)
                {
                    int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(pos));
                    if (filled - pos - 4 < length)
                    {
                        if (4 + length > buffer.Length)
                        {
                            Array.Resize(ref buffer, 4 + length);
                        }
                        break;
                    }
                    handle(buffer, pos, 4 + length);
                    pos += 4 + length;
                }
                if (pos > 0)
                {
                    Buffer.BlockCopy(buffer, pos, buffer, 0, filled - pos);
                    filled -= pos;
                }
            }
        }
        catch (SocketException)
        {
            // the rig is being torn down
        }
        catch (ObjectDisposedException)
        {
            // the rig is being torn down
        }
    }

    /// <summary>The payload of the frame at offset (4-byte length, then payload) in a pooled array of its own.</summary>
    private static byte[] Own(byte[] buffer, int offset, int size)
    {
        byte[] own = ArrayPool<byte>.Shared.Rent(size - 4);
        Buffer.BlockCopy(buffer, offset + 4, own, 0, size - 4);
        return own;
    }

    /// <summary>Echoes a whole frame (length field and payload) straight from the receive buffer.</summary>
    private static void SendFrame(Peer peer, byte[] frame, int offset, int size)
    {
        lock (peer.SendLock)
        {
            SendAll(peer.Socket, frame, offset, size);
        }
    }

    /// <summary>Frames and sends a payload the way ours does.</summary>
    private static void Send(Peer peer, byte[] payload, int offset, int count)
    {
        lock (peer.SendLock)
        {
            byte[] head = peer.SendBuffer;
            BinaryPrimitives.WriteInt32LittleEndian(head, count);
            if (count >= GatherFrom)
            {
                peer.Parts[0] = new ArraySegment<byte>(head, 0, 4);
                peer.Parts[1] = new ArraySegment<byte>(payload, offset, count);
                int total = 4 + count;
                int sent = peer.Socket.Send(peer.Parts, SocketFlags.None);
                if (sent < 4)
                {
                    SendAll(peer.Socket, head, sent, 4 - sent);
                    sent = 4;
                }
                SendAll(peer.Socket, payload, offset + sent - 4, total - sent);
                return;
            }
            if (peer.SendBuffer.Length < 4 + count)
            {
                peer.SendBuffer = new byte[4 + count];
                BinaryPrimitives.WriteInt32LittleEndian(peer.SendBuffer, count);
            }
            Buffer.BlockCopy(payload, offset, peer.SendBuffer, 4, count);
            SendAll(peer.Socket, peer.SendBuffer, 0, 4 + count);
        }
    }

    private static void SendAll(Socket socket, byte[] data, int offset, int count)
    {
        while (count > 0)
        {
            int n = socket.Send(data, offset, count, SocketFlags.None);
            offset += n;
            count -= n;
        }
    }

    public void Round(byte[] payload, int batch)
    {
        m_Countdown.Reset(m_Clients.Count * batch);
        for (int b = 0; b < batch; b++)
        {
            foreach (Peer peer in m_Clients)
            {
                Send(peer, payload, 0, payload.Length);
            }
        }
        if (!m_Countdown.Wait(30_000))
        {
            throw new TimeoutException("echoes missing");
        }
    }

    public void Dispose()
    {
        foreach (Socket socket in m_Sockets)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
            socket.Dispose();
        }
        m_Listener.Dispose();
    }
}
