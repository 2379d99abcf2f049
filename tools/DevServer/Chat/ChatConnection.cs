/*
 * Wraps one client's WebSocket with its address and query, and sends text frames one at a time
 * through a semaphore, as a WebSocket allows just one send in progress.
 */
using System;
using System.Net.WebSockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace DevServer.Chat;

/// <summary>One client connection; sends are serialised so frames never interleave.</summary>
public sealed class ChatConnection
{
    private readonly SemaphoreSlim mSend = new(1, 1);

    internal ChatConnection(WebSocket socket, string jid, string query)
    {
        Socket = socket;
        Jid = jid;
        Query = query;
    }

    internal WebSocket Socket { get; }
    public string Jid { get; }
    public string Query { get; }

    internal async Task SendAsync(string text)
    {
        await mSend.WaitAsync().ConfigureAwait(false);
        try
        {
            // A socket that is no longer open loses the frame silently. Failed sends are swallowed
            // too, so a caller pushing to several connections goes on to the next.
            if (Socket.State == WebSocketState.Open)
                await Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The connection is going away; its receive loop ends it.
        }
        finally
        {
            mSend.Release();
        }
    }

    internal void Abort() => Socket.Abort();
}
