using System;
using System.Threading;
using System.Threading.Tasks;

namespace DevServer;

public static class Program
{
    /// <summary>dotnet run --project tools/DevServer -- [--port N] [--content DIR]</summary>
    public static async Task<int> Main(string[] args)
    {
        int port = 5080;
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Length) port = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
        }
        await using var host = await DevServerHost.StartAsync(new DevServerOptions { Port = port, ContentRoot = content });
        Console.WriteLine($"DevServer listening on {host.BaseUrl}");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        return 0;
    }
}
