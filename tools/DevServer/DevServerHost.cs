/*
 * Builds a web application on the addresses from the options, puts one fault and log step in front
 * of it and lets each discovered module add its routes. Outside callers get an instance through
 * StartAsync, which completes once the server listens and its base address is known. Each request
 * takes at most one fault from the shared table: kinds that replace the whole answer are played
 * here, the others travel in HttpContext.Items to the module, which reads them with
 * DevServerContext.FaultOf.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The development server: emulates the game's services and content network on loopback.
/// Runs in-process (tests, the App) or from its console entry.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication mApp;

    private DevServerHost(WebApplication app, DevServerContext context)
    {
        mApp = app;
        Context = context;
    }

    public DevServerContext Context { get; }
    public string BaseUrl => Context.BaseUrl;
    public RequestLog Requests => Context.Requests;
    public FaultTable Faults => Context.Faults;

    /// <summary>
    /// Starts on the thread pool, away from the caller's synchronization context, so a caller on a
    /// frame-driven main thread may block on the result without stalling the server's start.
    /// </summary>
    public static Task<DevServerHost> StartAsync(DevServerOptions? options = null, CancellationToken cancel = default) =>
        Task.Run(() => StartOnPoolAsync(options ?? new DevServerOptions(), cancel), cancel);

    private static async Task<DevServerHost> StartOnPoolAsync(DevServerOptions options, CancellationToken cancel)
    {
        var context = new DevServerContext(options);
        var builder = LoopbackWebHost.CreateBuilder();
        builder.Logging.ClearProviders();
        var urls = new List<string> { $"http://{options.Host}:{options.Port}" };
        if (options.QaSinkPort is int qaPort) urls.Add($"http://{options.Host}:{qaPort}");
        builder.WebHost.UseUrls(urls.ToArray());
        builder.Services.AddSingleton(context);
        // The container hands out the last registration of a service, so this one takes the place
        // of the host's default lifetime.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, SignalFreeLifetime>();
        // Lets the control route read a fault kind by its name, such as "Status"; without the
        // converter only numbers are accepted.
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.Converters.Add(new System.Text.Json.Serialization.JsonStringEnumConverter()));
        var app = builder.Build();
        // Mapped endpoints run at the end of the pipeline, so this step also sees requests that
        // match no route.
        app.Use((http, next) => ApplyFaultsAndLog(context, http, next));
        foreach (var module in DiscoverModules())
            module.Map(app, context);
        await app.StartAsync(cancel).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        // With port 0 the real port exists only after the start, so the address is read back from
        // the server. The sink's address is passed over by its port, for example ":7101"; the
        // trimmed slash lets callers append "/path".
        context.BaseUrl = addresses!.Addresses.First(a => options.QaSinkPort == null || !a.EndsWith(":" + options.QaSinkPort, StringComparison.Ordinal)).TrimEnd('/');
        return new DevServerHost(app, context);
    }

    /// <summary>
    /// Sorting by full name keeps the mapping order the same from run to run, as reflection
    /// promises no order.
    /// </summary>
    private static IEnumerable<IDevServerModule> DiscoverModules() =>
        typeof(DevServerHost).Assembly.GetTypes()
            .Where(t => typeof(IDevServerModule).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IDevServerModule)Activator.CreateInstance(t)!);

    private static async Task ApplyFaultsAndLog(DevServerContext context, HttpContext http, Func<Task> next)
    {
        // The developer's control routes are neither faulted nor logged.
        if (http.Request.Path.StartsWithSegments(DevControlModule.Prefix, StringComparison.Ordinal))
        {
            await next().ConfigureAwait(false);
            return;
        }
        long generation = context.Requests.Begin();
        // Logged as the answer starts (so a client never sees an answer its log entry does not yet show), or at the
        // end for a request that never got one.
        int logged = 0;
        // Reached from the OnStarting callback and from the finally block; the exchange lets only
        // the first call through, so a request gets one record. The status is read at that moment:
        // a NoAnswer request its client gave up is recorded with the untouched default, 200.
        void Log()
        {
            if (Interlocked.Exchange(ref logged, 1) != 0) return;
            context.Requests.End(new RequestRecord(
                DateTime.UtcNow,
                http.Request.Method,
                http.Request.Path.Value ?? "",
                http.Request.QueryString.Value ?? "",
                http.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
                http.Response.StatusCode), generation);
        }
        http.Response.OnStarting(() =>
        {
            Log();
            return Task.CompletedTask;
        });
        // Taking uses up one of the fault's times, so it happens once per request, even if no
        // module serves the path.
        var fault = context.Faults.Take(http.Request.Path.Value ?? "");
        http.Items[DevServerContext.FaultItemKey] = fault;
        try
        {
            switch (fault.Kind)
            {
                case FaultKind.Status:
                    http.Response.StatusCode = fault.StatusCode;
                    break;
                case FaultKind.NoAnswer:
                    // RequestAborted ends the endless wait; the cancellation is swallowed because
                    // it is the expected way out.
                    try { await Task.Delay(Timeout.Infinite, http.RequestAborted).ConfigureAwait(false); }
                    catch (OperationCanceledException) { }
                    break;
                case FaultKind.BadJson:
                    http.Response.StatusCode = 200;
                    http.Response.ContentType = "application/json";
                    await http.Response.WriteAsync("{not json", http.RequestAborted).ConfigureAwait(false);
                    break;
                // None and the kinds modules act on, such as Throttle or MissingMember, go on to
                // the endpoint.
                default:
                    await next().ConfigureAwait(false);
                    break;
            }
        }
        finally
        {
            Log();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Runs on the thread pool, as the start does, so a main thread blocking on the result does
        // not hold up the shutdown's continuations.
        await Task.Run(async () =>
        {
            await mApp.StopAsync().ConfigureAwait(false);
            await mApp.DisposeAsync().ConfigureAwait(false);
        }).ConfigureAwait(false);
    }
}
