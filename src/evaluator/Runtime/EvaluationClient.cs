using System;
using System.Collections.Generic;
using System.Net;
using System.Text;
using Engine;
using Net.Common;

namespace QEL.Plimo;

/// <summary>
/// The per-connection handler of the console listener: each received message is one request,
/// queued for the main thread; each answer goes back as one UTF-8 message.
/// </summary>
public sealed class EvaluationClient : IHandlerMessage
{
    /// <summary>Largest request accepted, in bytes; longer ones get a syntax-error answer without being evaluated.</summary>
    public const int MaxRequestBytes = 64 * 1024;

    private static readonly object sClientsLock = new();
    private static readonly Dictionary<string, EvaluationClient> m_Clients = new(StringComparer.Ordinal);

    private IConnection? m_Connection;

    public string ID { get; private set; } = "";

    internal static int ClientCount
    {
        get { lock (sClientsLock) return m_Clients.Count; }
    }

    public void HandleInitialize(IConnection conn)
    {
        m_Connection = conn;
        ID = conn.EndPoint is IPEndPoint ep ? string.Format("{0}:{1}", ep.Address, ep.Port) : conn.EndPoint?.ToString() ?? "";
        lock (sClientsLock) m_Clients[ID] = this;
    }

    public void HandleConnected(bool v)
    {
        Debug.Log(ID + " connected");
    }

    public void Handle(PooledMemoryStream msg)
    {
        try
        {
            int length = (int)msg.Length;
            if (length > MaxRequestBytes)
            {
                EvaluationService.AddRefusal(ID, "Syntax Error: request longer than " + MaxRequestBytes + " bytes");
                return;
            }
            string text = Encoding.UTF8.GetString(msg.GetBuffer(), 0, length);
            EvaluationService.AddMessage(ID, text);
        }
        finally
        {
            MemoryStreamPool.Release(msg);
        }
    }

    public void HandleDisconnected()
    {
    }

    /// <summary>A closed connection leaves the table, unless a newer one of the same peer took its place.</summary>
    public void HandleClose()
    {
        lock (sClientsLock)
        {
            if (m_Clients.TryGetValue(ID, out var current) && current == this) m_Clients.Remove(ID);
        }
    }

    /// <summary>Sends one answer to the client of that id; an unknown id is ignored.</summary>
    public static void Send(string id, string? text)
    {
        lock (sClientsLock)
        {
            if (!m_Clients.TryGetValue(id, out var client) || client.m_Connection == null) return;
            var bytes = Encoding.UTF8.GetBytes(text ?? "");
            client.m_Connection.Send(bytes, 0, bytes.Length);
        }
    }
}
