using System;
using System.Collections.Generic;
using System.Linq;
using BenchmarkDotNet.Attributes;

namespace Network.Bench;


/// <summary>
/// Echo over TCP on 127.0.0.1. One operation sends Batch messages on every connection and waits for all echoes:
/// messages per second = Connections * Batch / mean time.
/// </summary>
public class TcpEchoBench
{
    public const int Batch = 16;

    private IEchoRig m_Rig = null!;
    private byte[] m_Payload = null!;

    [Params(1, 16)]
    public int Connections;

    [Params(64, 1024, 65536)]
    public int PayloadSize;

    [ParamsSource(nameof(Transports))]
    public EchoTransport Transport;

    /// <summary>Every transport, or those named in ECHO_TRANSPORTS (comma-separated) for a shorter run.</summary>
    public static IEnumerable<EchoTransport> Transports()
    {
        string? only = Environment.GetEnvironmentVariable("ECHO_TRANSPORTS");
        return string.IsNullOrWhiteSpace(only)
            ? Enum.GetValues<EchoTransport>()
            : only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Enum.Parse<EchoTransport>);
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Payload = BenchPayload.Make(PayloadSize);
        m_Rig = MakeRig(Transport, Connections);
    }

    internal static IEchoRig MakeRig(EchoTransport transport, int connections)
    {
        // By default each frame goes out in one write; the sliced variant writes 200-byte slices.
        Net.Tcp.Common.TCPConnection.SendSliceSize = transport == EchoTransport.PlainSliced200 ? 200 : 0;
        return transport switch
        {
            EchoTransport.Plain => new OurTcpRig(connections, 0x00),
            EchoTransport.PlainSliced200 => new OurTcpRig(connections, 0x00),
            EchoTransport.Lz4 => new OurTcpRig(connections, 0x80),
            EchoTransport.Aes => new OurTcpRig(connections, 0x40),
            EchoTransport.Lz4Aes => new OurTcpRig(connections, 0xC0),
            EchoTransport.RawSocketPipelines => new PipeRig(connections, tls: false),
            EchoTransport.RawSocketThreads => new ThreadRig(connections),
            EchoTransport.RawSocketThreadsOwnedCopy => new ThreadRig(connections, ownedCopy: true),
            _ => new PipeRig(connections, tls: true),
        };
    }

    [GlobalCleanup]
    public void Cleanup() => m_Rig.Dispose();

    [Benchmark]
    public void EchoRound() => m_Rig.Round(m_Payload, Batch);
}
