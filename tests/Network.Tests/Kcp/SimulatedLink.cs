/*
 * Carries datagrams between two KCP ends in memory, so loss, duplication and reordering can be
 * replayed from a seed without sockets or real time. Each end's output callback goes to Carry,
 * which drops the datagram or queues one or two copies with a due time; Step moves the clock,
 * feeds due datagrams to the opposite end's Input and then updates both. Nothing arrives between
 * calls of Step, so a test alternates sending, Step and Drain.
 */
using System;
using System.Collections.Generic;

namespace Network.Tests.Kcp;

/// <summary>
/// Two KCP ends joined by a simulated datagram link with a manual clock: datagrams can be dropped,
/// duplicated and delayed by a random jitter (which reorders them).
/// </summary>
internal sealed class SimulatedLink
{
    private readonly Random m_Random;
    private readonly double m_Loss;
    private readonly double m_Duplicate;
    private readonly int m_Delay;
    private readonly int m_Jitter;
    private readonly List<(uint due, bool toB, byte[] bytes, long order)> m_InFlight = new List<(uint, bool, byte[], long)>();
    private long m_Order;

    public readonly Net.Udp.Kcp.Kcp A;
    public readonly Net.Udp.Kcp.Kcp B;
    public uint Now = 1000;
    public int Sent;
    public int Dropped;
    public Func<bool, byte[], bool>? Drop;

    public SimulatedLink(int seed, double loss = 0, double duplicate = 0, int delay = 5, int jitter = 0)
    {
        m_Random = new Random(seed);
        m_Loss = loss;
        m_Duplicate = duplicate;
        m_Delay = delay;
        m_Jitter = jitter;
        A = Make(toB: true);
        B = Make(toB: false);
    }

    private Net.Udp.Kcp.Kcp Make(bool toB)
    {
        // The bytes are copied because the datagram stays queued after the callback returns.
        var kcp = new Net.Udp.Kcp.Kcp(10086, (buffer, size) => Carry(toB, buffer.AsSpan(0, size).ToArray()));
        kcp.WndSize(32, 32);
        kcp.NoDelay(0, -1, 2, 1);
        kcp.Interval = 30;
        kcp.AckNoDelay = true;
        return kcp;
    }

    private void Carry(bool toB, byte[] bytes)
    {
        Sent++;
        // Drop is asked first, and a datagram it takes uses up no random number.
        if ((Drop != null && Drop(toB, bytes)) || m_Random.NextDouble() < m_Loss)
        {
            Dropped++;
            return;
        }
        int copies = m_Random.NextDouble() < m_Duplicate ? 2 : 1;
        for (int i = 0; i < copies; i++)
        {
            // With delay 5 and jitter 20 a datagram sent at 1000 is due from 1005 to 1024.
            uint due = Now + (uint)(m_Delay + (m_Jitter > 0 ? m_Random.Next(m_Jitter) : 0));
            m_InFlight.Add((due, toB, bytes, m_Order++));
        }
    }

    /// <summary>Advances the clock, delivers what is due (in due order), and updates both ends.</summary>
    public void Step(uint ms = 10)
    {
        Now += ms;
        // List.Sort is not stable, so the order number keeps datagrams due together in sending
        // order.
        m_InFlight.Sort((x, y) => x.due != y.due ? x.due.CompareTo(y.due) : x.order.CompareTo(y.order));
        while (m_InFlight.Count > 0 && m_InFlight[0].due <= Now)
        {
            var d = m_InFlight[0];
            m_InFlight.RemoveAt(0);
            (d.toB ? B : A).Input(d.bytes);
        }
        A.Update(Now);
        B.Update(Now);
    }

    public static List<byte[]> Drain(Net.Udp.Kcp.Kcp kcp)
    {
        var got = new List<byte[]>();
        int size;
        // Zero is an empty message still to be taken; only a negative size ends the loop.
        while ((size = kcp.PeekSize()) >= 0)
        {
            var m = new byte[size];
            Assert.Equal(size, kcp.Recv(m));
            got.Add(m);
        }
        return got;
    }
}
