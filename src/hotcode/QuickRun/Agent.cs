/*
 * Ties one connection to the service: initialization checks the peer and registers the agent under
 * its address and port, and incoming packets are copied into the service's queue under that ID.
 * Replies come back through the static Send, which finds the connection by the same ID. The static
 * table is shared by all agents, so each access holds its lock.
 */
using System;
using System.Collections.Generic;
using System.Net;
using Net.Common;

namespace HotCode.QuickRun;

/// <summary>
/// One accepted connection of the quick-run service. Peers off the allow-list are closed before their first packet;
/// a closed connection leaves the agent table.
/// </summary>
public sealed class Agent : IHandlerMessage
{
    private static readonly Dictionary<string, Agent> m_Agents = new(StringComparer.Ordinal);
    private IConnection? m_Connection;
    private volatile bool m_Refused;

    public string ID { get; private set; } = "";

    internal static int Count
    {
        get { lock (m_Agents) return m_Agents.Count; }
    }

    public void HandleInitialize(IConnection conn)
    {
        m_Connection = conn;
        if (conn.EndPoint is not IPEndPoint remote || !Service.IsAllowed(remote.Address))
        {
            // Set before closing, so that a packet still delivered to this agent is dropped; ID
            // stays empty and the agent never enters the table.
            m_Refused = true;
            Engine.Debug.LogWarning("QuickRun: refused a peer off the allow-list: " + conn.EndPoint);
            conn.Close();
            return;
        }
        ID = string.Format("{0}:{1}", remote.Address, remote.Port);
        lock (m_Agents) m_Agents[ID] = this;
    }

    public void HandleConnected(bool v)
    {
    }

    public void Handle(PooledMemoryStream msg)
    {
        try
        {
            if (m_Refused) return;
            // A packet of exactly MaxPacketBytes still passes.
            if (msg.Length > Service.Settings.MaxPacketBytes)
            {
                Engine.Debug.LogWarning("QuickRun: a packet of " + msg.Length + " bytes is over the limit; the connection is closed");
                m_Connection?.Close();
                return;
            }
            // ToArray copies the bytes because the finally block returns msg to the pool, while
            // the queued packet is read later by the message loop.
            Service.EnqueuePacket(ID, msg.ToArray());
        }
        finally
        {
            MemoryStreamPool.Release(msg);
        }
    }

    public void HandleDisconnected()
    {
    }

    public void HandleClose()
    {
        lock (m_Agents)
        {
            // The reference check keeps a late close from removing a newer agent registered under
            // the same address and port.
            if (ID.Length > 0 && m_Agents.TryGetValue(ID, out Agent? current) && ReferenceEquals(current, this)) m_Agents.Remove(ID);
        }
    }

    /// <summary>Sends a packet to the agent with that id; unknown ids are dropped.</summary>
    public static void Send(string id, byte[] packet)
    {
        lock (m_Agents)
        {
            if (m_Agents.TryGetValue(id, out Agent? agent)) agent.m_Connection?.Send(packet, 0, packet.Length);
        }
    }

    /// <summary>Closes every connection and empties the table (the service stops).</summary>
    internal static void DropAll()
    {
        // Copies the agents and clears the table under the lock, then closes outside it, so that
        // no connection is closed while the table is locked or being enumerated.
        Agent[] agents;
        lock (m_Agents)
        {
            agents = new Agent[m_Agents.Count];
            m_Agents.Values.CopyTo(agents, 0);
            m_Agents.Clear();
        }
        foreach (Agent agent in agents) agent.m_Connection?.Close();
    }
}
