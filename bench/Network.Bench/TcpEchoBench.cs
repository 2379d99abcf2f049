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
        // By default each frame goes out in one write; the sliced variant writes 200-byte slices.
        Net.Tcp.Common.TCPConnection.SendSliceSize = Transport == EchoTransport.PlainSliced200 ? 200 : 0;
        m_Rig = Transport switch
        {
            EchoTransport.Plain => new OurTcpRig(Connections, 0x00),
            EchoTransport.PlainSliced200 => new OurTcpRig(Connections, 0x00),
            EchoTransport.Lz4 => new OurTcpRig(Connections, 0x80),
            EchoTransport.Aes => new OurTcpRig(Connections, 0x40),
            EchoTransport.Lz4Aes => new OurTcpRig(Connections, 0xC0),
            EchoTransport.RawSocketPipelines => new PipeRig(Connections, tls: false),
            EchoTransport.RawSocketThreads => new ThreadRig(Connections),
            _ => new PipeRig(Connections, tls: true),
        };
    }

    [GlobalCleanup]
    public void Cleanup() => m_Rig.Dispose();

    [Benchmark]
    public void EchoRound() => m_Rig.Round(m_Payload, Batch);
}
