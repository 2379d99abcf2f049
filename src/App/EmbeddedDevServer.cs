using System;
using System.IO;
using System.Threading.Tasks;
using DevServer;

namespace App;

/// <summary>The one place the program knows the DevServer: it starts it on a free loopback port.</summary>
public static partial class GameServer
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    static partial void ReportEmbedded(ref bool embedded) => embedded = true;

    static partial void StartEmbedded(ref string? url, ref IDisposable? running)
    {
        string content = ReleaseDirectory ?? Path.Combine(AppContext.BaseDirectory, "Content");
        Task<DevServerHost> start = DevServerHost.StartAsync(new DevServerOptions { ContentRoot = Directory.Exists(content) ? content : null });
        // Before the engine starts there is no frame to await in; wait with a limit instead.
        if (!start.Wait(StartLimit))
            throw new InvalidOperationException("The embedded DevServer did not start within " + StartLimit.TotalSeconds + " s.");
#pragma warning disable RS0030 // the timed wait above has finished the task
        DevServerHost host = start.Result;
#pragma warning restore RS0030
        url = host.BaseUrl;
        running = new Stopper(host);
    }

    private sealed class Stopper(DevServerHost host) : IDisposable
    {
        public void Dispose()
        {
            if (!host.DisposeAsync().AsTask().Wait(StartLimit))
                Console.Error.WriteLine("The embedded DevServer did not stop within " + StartLimit.TotalSeconds + " s.");
        }
    }
}
