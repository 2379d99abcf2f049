using System;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A loopback X server stand-in: each client (numbered from 1) is served by a script; a client the script leaves
/// open is closed with the display. What the client sends is read and dropped.
/// </summary>
/// <param name="serve">Serves one client; returns true to keep it open, false to close it.</param>
public sealed class FakeDisplay(Func<Socket, int, Task<bool>> serve) : LoopbackDisplay
{
    /// <summary>The same bytes to every client, then the connection kept open (silent) or closed.</summary>
    public static FakeDisplay Sending(byte[] bytes, bool thenClose) =>
        new(async (client, _) =>
        {
            if (bytes.Length > 0) await client.SendAsync(bytes, SocketFlags.None);
            return !thenClose;
        });

    protected override void Accepted(Socket client, int number) => _ = ServeOneAsync(client, number);

    // The client's set-up request is read before the script answers, and whatever it sends later while it is
    // served, so that a close is an orderly one (a socket closed with unread data resets the connection instead).
    private async Task ServeOneAsync(Socket client, int number)
    {
        try
        {
            var request = new byte[12];
            if (!await ReadAsync(client, request)) return;
            int name = BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(6)), data = BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(8));
            if (!await ReadAsync(client, new byte[((name + 3) & ~3) + ((data + 3) & ~3)])) return;
            Task drained = DrainAsync(client);
            if (await serve(client, number)) return;
            // Closed: no more data from here; the client's close ends the drain.
            client.Shutdown(SocketShutdown.Send);
            await Task.WhenAny(drained, Task.Delay(TimeSpan.FromSeconds(10)));
            client.Dispose();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task<bool> ReadAsync(Socket client, byte[] into)
    {
        int read = 0;
        while (read < into.Length)
        {
            int got = await client.ReceiveAsync(into.AsMemory(read), SocketFlags.None);
            if (got == 0) return false;
            read += got;
        }
        return true;
    }

    private static async Task DrainAsync(Socket client)
    {
        var buffer = new byte[4096];
        try
        {
            while (await client.ReceiveAsync(buffer, SocketFlags.None) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
