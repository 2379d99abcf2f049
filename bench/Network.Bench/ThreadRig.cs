using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Network.Bench;

/// <summary>
/// The plainest form of our own threading model: raw blocking sockets, one receive thread per connection on
/// both sides, the echo sent from the server's receive thread, each send one frame under a per-connection lock.
/// Frames are a 4-byte little-endian length and the payload; nothing is decoded, checked or copied out.
/// </summary>
internal sealed class ThreadRig : IEchoRig
{
    private const int StartBuffer = 128 * 1024;

    private readonly Socket m_Listener;
    private readonly List<Peer> m_Clients = new List<Peer>();
    private readonly List<Socket> m_Sockets = new List<Socket>();
    private readonly CountdownEvent m_Countdown = new CountdownEvent(1);

    private sealed class Peer
    {
        public required Socket Socket;
        public readonly object SendLock = new object();
        public byte[] SendBuffer = new byte[StartBuffer];
    }

    public ThreadRig(int connections)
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
            Start(accepted, (buffer, offset, size) => Send(server, buffer, offset, size));
            Start(client, (buffer, offset, size) => m_Countdown.Signal());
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

    private static void Send(Peer peer, byte[] frame, int offset, int size)
    {
        lock (peer.SendLock)
        {
            int sent = 0;
            while (sent < size)
            {
                sent += peer.Socket.Send(frame, offset + sent, size - sent, SocketFlags.None);
            }
        }
    }

    public void Round(byte[] payload, int batch)
    {
        m_Countdown.Reset(m_Clients.Count * batch);
        for (int b = 0; b < batch; b++)
        {
            foreach (Peer peer in m_Clients)
            {
                lock (peer.SendLock)
                {
                    int size = 4 + payload.Length;
                    if (peer.SendBuffer.Length < size)
                    {
                        peer.SendBuffer = new byte[size];
                    }
                    BinaryPrimitives.WriteInt32LittleEndian(peer.SendBuffer, payload.Length);
                    payload.CopyTo(peer.SendBuffer, 4);
                    int sent = 0;
                    while (sent < size)
                    {
                        sent += peer.Socket.Send(peer.SendBuffer, sent, size - sent, SocketFlags.None);
                    }
                }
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
