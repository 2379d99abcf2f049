/*
 * Runs a Kestrel server on a loopback port, speaking TLS with the test certificate, and passes
 * every WebSocket accepted at /ws to the delegate given to StartAsync. The constructor is private
 * and StartAsync calls it only after the app has started, so an instance always has a listening
 * peer and a known port. A connection lasts as long as its delegate runs, because the socket is
 * disposed when the delegate returns.
 */
using System;
using System.Linq;
using System.Net;
using System.Net.WebSockets;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Chat.Tests;

/// <summary>A loopback TLS WebSocket peer whose behaviour each test scripts.</summary>
internal sealed class TestSocketServer : IAsyncDisposable
{
    private readonly WebApplication mApp;

    private TestSocketServer(WebApplication app, int port)
    {
        mApp = app;
        Port = port;
    }

    public int Port { get; }
    public string Address => "wss://127.0.0.1:" + Port + "/ws";

    /// <summary>Starts the peer; <paramref name="beforeAccept"/>, when given, holds each upgrade until it completes.</summary>
    public static async Task<TestSocketServer> StartAsync(Func<WebSocket, HttpContext, Task> peer, Func<Task>? beforeAccept = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Port 0 lets the system pick a free port, so servers of several tests don't collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(TestCertificates.Server)));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws", async (HttpContext http) =>
        {
            if (beforeAccept != null) await beforeAccept();
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            await peer(socket, http);
        });
        await app.StartAsync();
        // The chosen port is known only once the app has started, when the bound address replaces
        // port 0.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestSocketServer(app, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync();
        await mApp.DisposeAsync();
    }
}
