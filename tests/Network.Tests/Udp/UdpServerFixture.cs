using System;
using System.Net;
using System.Net.Sockets;
using Net.Common;
using Net.Udp.Client;
using Net.Udp.Server;

namespace Network.Tests.Udp;

/// <summary>A reliable-UDP server on 127.0.0.1 with a run-time key, recording the handler of each peer.</summary>
internal sealed class UdpServerFixture : RecordingServerFixture
{
    public readonly UDPServerHandler Registry;
    public readonly UDPServer Server;

    public UdpServerFixture(Func<RecordingHandler>? make = null, byte flag = 224)
        : base(make)
    {
        Registry = new UDPServerHandler().H(MakeRecorded);
        Server = UDPServer.Create(Registry, "127.0.0.1", 0, TestKeys.Pair);
        Server.Start(1024, flag);
    }

    protected override IServer RunningServer => Server;

    public (UDPClient client, RecordingHandler handler) Connect(byte flag = 224, Action<UDPClient>? setup = null)
    {
        var handler = new RecordingHandler();
        UDPClient client = UDPClient.Create(handler);
        // The hook runs before the client connects, so a test can still change how the exchange
        // starts.
        setup?.Invoke(client);
        client.Connect("127.0.0.1", Port, TestKeys.Pub, false, flag, 5);
        Assert.True(handler.ConnectedEvent.Wait(Wait.Bound), "reliable-UDP exchange did not complete");
        return (client, handler);
    }

    public Socket RawPeer()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Connecting a datagram socket only fixes its peer address and sends nothing, so the
        // server learns of this peer at its first Send.
        s.Connect(new IPEndPoint(IPAddress.Loopback, Port));
        return s;
    }
}
