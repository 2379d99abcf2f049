/*
 * Simulates a slow, lossy link for UDP benchmarks by standing between a client and a server on
 * loopback. The receiver thread decides each datagram's direction and fate and queues survivors
 * with a due time; the sender thread delivers them once that time has come. The queue is shared
 * under one lock, and both threads use the same socket, so each side sees the relay's port as its
 * peer.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Network.Bench;

/// <summary>
/// A datagram relay on 127.0.0.1 between one client and a server: each datagram is dropped with a given
/// probability and otherwise delivered after a fixed delay.
/// </summary>
internal sealed class LossyRelay : IDisposable
{
    private readonly Socket m_Socket;
    private readonly IPEndPoint m_Server;
    private readonly double m_Loss;
    private readonly long m_DelayTicks;
    /// <summary>
    /// The fixed seed gives the same sequence of drop decisions in every run, applied in order of
    /// arrival.
    /// </summary>
    private readonly Random m_Random = new Random(42);
    private readonly PriorityQueue<(byte[] bytes, IPEndPoint to), long> m_Queue = new PriorityQueue<(byte[], IPEndPoint), long>();
    private readonly object m_Gate = new object();
    private readonly Thread m_Receiver;
    private readonly Thread m_Sender;
    private volatile bool m_Stop;
    private IPEndPoint? m_Client;

    public LossyRelay(IPEndPoint server, double loss, double delayMs)
    {
        m_Server = server;
        m_Loss = loss;
        // Converts milliseconds to Stopwatch ticks: at a frequency of 10,000,000 per second, 25 ms
        // becomes 250,000.
        m_DelayTicks = (long)(delayMs * Stopwatch.Frequency / 1000);
        m_Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        m_Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_Receiver = new Thread(Receive) { IsBackground = true };
        m_Sender = new Thread(Send) { IsBackground = true };
        m_Receiver.Start();
        m_Sender.Start();
    }

    public int Port => ((IPEndPoint)m_Socket.LocalEndPoint!).Port;

    private void Receive()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!m_Stop)
        {
            int n;
            try
            {
                n = m_Socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                // An earlier send to a closed port can surface here as a receive error on some
                // platforms, so the loop goes on and rechecks m_Stop.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var source = (IPEndPoint)from;
            IPEndPoint to;
            if (source.Equals(m_Server))
            {
                // Until the client has sent something its address is unknown, so server datagrams
                // are discarded.
                if (m_Client == null)
                {
                    continue;
                }
                to = m_Client;
            }
            else
            {
                // Whoever is not the server becomes the client, so a new client socket takes over
                // from the previous one.
                m_Client = new IPEndPoint(source.Address, source.Port);
                to = m_Server;
            }
            lock (m_Gate)
            {
                if (m_Random.NextDouble() < m_Loss)
                {
                    continue;
                }
                // The bytes are copied because the next receive overwrites the buffer.
                m_Queue.Enqueue((buffer.AsSpan(0, n).ToArray(), to), Stopwatch.GetTimestamp() + m_DelayTicks);
            }
        }
    }

    private void Send()
    {
        while (!m_Stop)
        {
            (byte[] bytes, IPEndPoint to)? due = null;
            lock (m_Gate)
            {
                // The queue is ordered by due time, so if the head is not due, nothing is.
                if (m_Queue.TryPeek(out var item, out long at) && at <= Stopwatch.GetTimestamp())
                {
                    m_Queue.Dequeue();
                    due = item;
                }
            }
            if (due == null)
            {
                // Sleep(0) only yields, which keeps delivery close to the due time at the price of
                // a busy thread.
                Thread.Sleep(0);
                continue;
            }
            try
            {
                m_Socket.SendTo(due.Value.bytes, due.Value.to);
            }
            catch (Exception)
            {
                // a closed peer just loses the datagram
            }
        }
    }

    public void Dispose()
    {
        // Set before the socket closes, so a loop woken by the resulting error sees it and ends.
        m_Stop = true;
        m_Socket.Dispose();
    }
}
