/*
 * Measures the latency of a single message, with one connection and never more than one message in
 * flight. Setup connects once, and each operation has the handler reset its own countdown to 1,
 * send the payload and block until the echo signals it.
 */
using System;
using System.Net;
using BenchmarkDotNet.Attributes;
using Net.Tcp.Client;
using Net.Tcp.Server;

namespace Network.Bench;

/// <summary>Round-trip time of one 64-byte message over our TCP connection on loopback (no relay).</summary>
public class TcpRoundTripBench
{
    private TCPServer m_Server = null!;
    private TCPClient m_Client = null!;
    private CountingHandler m_Handler = null!;
    private readonly byte[] m_Payload = BenchPayload.Make(64);

    [GlobalSetup]
    public void Setup()
    {
        m_Server = TCPServer.Create<BenchEchoHandler>("127.0.0.1", 0, BenchKeys.Pair);
        m_Server.Start();
        m_Handler = new CountingHandler();
        m_Client = TCPClient.Create(m_Handler);
        // The server was bound to port 0, so the port is known only after Start.
        m_Client.Connect("127.0.0.1", ((IPEndPoint)m_Server.EndPoint).Port, BenchKeys.Pub, 5);
        if (!m_Handler.Connected.Wait(10_000))
        {
            throw new TimeoutException("TCP client did not connect");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Client.Close();
        m_Server.Stop();
    }

    [Benchmark]
    public void TcpRoundTrip() => m_Handler.RoundTrip(m_Payload);
}
