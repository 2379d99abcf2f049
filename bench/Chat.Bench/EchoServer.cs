/*
 * Hosts a small Kestrel server on a free loopback port and sends each WebSocket message back once
 * it has fully arrived. StartAsync is the only way to get an instance, so a caller always holds a
 * server that is already listening. Every connection runs its own receive and send loop with its
 * own buffer. DisposeAsync stops the host before releasing it.
 */
using System;
using System.Linq;
using System.Net;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using Chat.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Chat.Bench;

/// <summary>A loopback TLS WebSocket server that echoes every text message.</summary>
internal sealed class EchoServer : IAsyncDisposable
{
    private readonly WebApplication mApp;

    private EchoServer(WebApplication app, int port)
    {
        mApp = app;
        Port = port;
    }

    public int Port { get; }
    public string Address => "wss://127.0.0.1:" + Port + "/ws";

    public static async Task<EchoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The slim builder leaves out Kestrel's HTTPS configuration, so it is added back here.
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(TestCertificates.Server)));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async (HttpContext http) =>
        {
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[1 << 16];
            while (socket.State == WebSocketState.Open)
            {
                int n = 0;
                WebSocketReceiveResult r;
                do
                {
                    // Fragments are appended until the message ends, so a message has to fit in
                    // the 65,536 bytes.
                    r = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, n, buffer.Length - n), CancellationToken.None);
                    n += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) return;
                await socket.SendAsync(new ArraySegment<byte>(buffer, 0, n), WebSocketMessageType.Text, true, CancellationToken.None);
            }
        });
        await app.StartAsync();
        // The address holds the real port only once the app has started; before that it is not yet
        // bound.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EchoServer(app, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync();
        await mApp.DisposeAsync();
    }
}
