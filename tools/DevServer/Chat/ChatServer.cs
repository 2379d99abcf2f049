/*
 * Hosts the emulated chat service on its own loopback HTTPS listener. StartAsync builds the web
 * app around a new ChatServerState, maps the WebSocket path to its Accept method and returns once
 * the real port is known. DisposeAsync drops the clients first and then stops the app.
 */
using System;
using System.Linq;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Chat;

/// <summary>
/// The chat proxy on loopback TLS: "/orv/cproxy/ws" upgrades a bearer-authorised request to a
/// WebSocket that speaks the chat envelope. Its state and admin switches are <see cref="State"/>.
/// </summary>
public sealed class ChatServer : IAsyncDisposable
{
    private readonly WebApplication mApp;

    private ChatServer(WebApplication app, ChatServerState state, int port)
    {
        mApp = app;
        State = state;
        Port = port;
    }

    public ChatServerState State { get; }
    public int Port { get; }
    public string Host => "127.0.0.1";

    public static Task<ChatServer> StartAsync(X509Certificate2 certificate, IChatTokenCheck tokens) => Task.Run(async () =>
    {
        var state = new ChatServerState(tokens);
        var builder = LoopbackWebHost.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Port 0 lets the system choose a free port, so several servers can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate)));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/orv/cproxy/ws", (HttpContext http) => state.Accept(http));
        await app.StartAsync().ConfigureAwait(false);
        // The chosen port can be read only after the start, when the listener is bound and the
        // address feature holds the real address.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ChatServer(app, state, new Uri(address).Port);
    });

    public async ValueTask DisposeAsync()
    {
        // Each open WebSocket keeps its request running, so the connections are aborted first;
        // otherwise the stop below would wait for them.
        State.DropAll();
        await Task.Run(async () =>
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            // Running over the five seconds is accepted, and the app is disposed anyway.
            try { await mApp.StopAsync(limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            await mApp.DisposeAsync().ConfigureAwait(false);
        }).ConfigureAwait(false);
    }
}
