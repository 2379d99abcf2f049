/*
 * Measures a message's trip through a client, a relay and a server that share one process. Setup
 * starts the server, then the relay that points at it, then the client that connects to the
 * relay's port. The benchmark hands the same payload to the handler each time, and Cleanup shuts
 * the chain down from the client end.
 */
using System;
using System.Net;
using BenchmarkDotNet.Attributes;
using Net.Udp.Client;
using Net.Udp.Server;

namespace Network.Bench;

/// <summary>Round-trip time of one 64-byte message: reliable UDP through a lossy relay (1 ms each way).</summary>
public class UdpRoundTripBench
{
    private UDPServer m_Server = null!;
    private LossyRelay m_Relay = null!;
    private UDPClient m_Client = null!;
    private CountingHandler m_Handler = null!;
    private readonly byte[] m_Payload = BenchPayload.Make(64);

    [Params(0.0, 0.01, 0.1)]
    public double Loss;

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system pick a free port, so the relay takes the real endpoint only after
        // Start.
        m_Server = UDPServer.Create<BenchEchoHandler>("127.0.0.1", 0, BenchKeys.Pair);
        m_Server.Start();
        m_Relay = new LossyRelay((IPEndPoint)m_Server.EndPoint, Loss, 1.0);
        m_Handler = new CountingHandler();
        m_Client = UDPClient.Create(m_Handler);
        // Lost datagrams may lose the handshake too; retry a few times.
        for (int attempt = 0; attempt < 20 && !m_Handler.Connected.IsSet; attempt++)
        {
            m_Client.Connect("127.0.0.1", m_Relay.Port, BenchKeys.Pub, 5);
            m_Handler.Connected.Wait(3000);
        }
        // Twenty tries of up to 3 s each mean a failed setup throws after about a minute, before
        // anything is timed.
        if (!m_Handler.Connected.IsSet)
        {
            throw new TimeoutException("reliable-UDP client did not connect");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Client.Close();
        m_Relay.Dispose();
        m_Server.Stop();
    }

    [Benchmark]
    public void UdpRoundTrip() => m_Handler.RoundTrip(m_Payload);
}
