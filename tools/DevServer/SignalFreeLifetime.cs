using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;

namespace DevServer;

/// <summary>
/// The server's host lifetime: it takes no signals. The default console lifetime would take Ctrl+C and SIGTERM for
/// itself and stop only the web host, so a program embedding the server could no longer be stopped; whoever runs
/// the server (its console entry, the App, a test) handles the signals and stops it.
/// </summary>
internal sealed class SignalFreeLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
