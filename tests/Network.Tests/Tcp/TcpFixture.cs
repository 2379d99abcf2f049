/*
 * Provides the TCP tests with a running server and with a client worked by hand. TcpServerFixture
 * starts a server whose handlers are recorded through its base class. RawTcpPeer opens a plain
 * socket and speaks the key exchange byte by byte, so that tests can see or alter what travels on
 * the wire; Open comes first, then Exchange, then reads with the key it returned.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Crypto;
using Net.Common;
using Net.Tcp.Server;

namespace Network.Tests.Tcp;

/// <summary>A TCP server on 127.0.0.1 with a run-time key; it records the handler it makes for each peer.</summary>
internal sealed class TcpServerFixture : RecordingServerFixture
{
    public readonly TCPServerHandler Registry;
    public readonly TCPServer Server;

    public TcpServerFixture(Func<RecordingHandler>? make = null, byte cccFlag = 224)
        : base(make)
    {
        // The registry needs its handler maker before Start, since a peer may connect as soon as
        // the server listens.
        Registry = new TCPServerHandler().H(MakeRecorded);
        Server = TCPServer.Create(Registry, "127.0.0.1", 0, TestKeys.Pair);
        Server.Start(1024, cccFlag);
    }

    protected override IServer RunningServer => Server;
}

/// <summary>A hand-driven client: raw socket, message 1 by hand, message 2 read by hand.</summary>
internal static class RawTcpPeer
{
    public static Socket Open(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = Wait.Bound };
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return s;
    }

    public static byte[] Message1(byte[] k1, string pub)
    {
        Assert.True(Rsa.Encrypt(pub, k1, out byte[]? cipher));
        // The message is a 4-byte length followed by the RSA cipher; a 1024-bit key gives a
        // 128-byte cipher and so 132 bytes in all.
        var m = new byte[4 + cipher!.Length];
        BitConverter.GetBytes(cipher.Length).CopyTo(m, 0);
        cipher.CopyTo(m, 4);
        return m;
    }

    /// <summary>Runs the exchange and returns the agreed key.</summary>
    public static byte[] Exchange(Socket s, string pub)
    {
        byte[] k1 = RandomNumberGenerator.GetBytes(16);
        s.Send(Message1(k1, pub));
        // The reply is a 4-byte length of 16 and one encrypted AES block, which k1 opens to give
        // the agreed key.
        byte[] reply = ReadExactly(s, 20);
        Assert.Equal(16, BitConverter.ToInt32(reply, 0));
        var plain = new MemoryStream();
        new AesDecryptor(k1, k1).Decrypt(reply, plain, 4, 16);
        return plain.ToArray();
    }

    public static byte[] ReadExactly(Socket s, int n)
    {
        var buffer = new byte[n];
        int got = 0;
        while (got < n)
        {
            // TCP may deliver fewer bytes than asked for, so reads repeat until n have come.
            int r = s.Receive(buffer, got, n - got, SocketFlags.None);
            if (r == 0)
            {
                throw new EndOfStreamException("closed after " + got + " bytes");
            }
            got += r;
        }
        return buffer;
    }

    /// <summary>True when the peer closes the socket within the wait.</summary>
    public static bool ClosedByPeer(Socket s)
    {
        var buffer = new byte[256];
        try
        {
            while (true)
            {
                // Data still under way is read and dropped until the end shows. A reset also
                // counts as closed, while a receive time-out gives false.
                if (s.Receive(buffer) == 0)
                {
                    return true;
                }
            }
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionReset;
        }
    }
}
