/*
 * Parses the command line, starts the host and keeps it running until a stop signal arrives. Main
 * refuses bad options before anything starts, then awaits the host, hooks up both signals and only
 * then prints the listening line. Both signal handlers cancel one token source, which ends the
 * wait, and leaving the await using block disposes the host.
 */
using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;

namespace DevServer;

public static class Program
{
    public const string Help =
        "Usage: DevServer [--port N] [--content DIR]\n" +
        "Emulates the game's services and content network on 127.0.0.1 until Ctrl+C or SIGTERM.\n" +
        "\n" +
        "Options:\n" +
        "  --port N        port to listen on (1..65535; 0 picks a free one; default 5080)   e.g. --port 5081\n" +
        "  --content DIR   a release folder made by ContentTool release (per-platform subfolders), served as the\n" +
        "                  content network; the App's build has one in src/App/bin/Debug/net10.0/Content\n" +
        "                  e.g. --content ./release\n" +
        "  --help, -h      print this help\n" +
        "\n" +
        "Control routes (loopback only): GET/DELETE /__dev/requests, GET/POST/DELETE /__dev/faults (docs/devserver.md).\n" +
        "Exit codes: 0 stopped, 2 bad options or the port cannot be used.\n";

    /// <summary>dotnet run --project tools/DevServer -- [--port N] [--content DIR]</summary>
    public static async Task<int> Main(string[] args)
    {
        int port = 5080;
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.Out.Write(Help);
                    return 0;
                case "--port":
                    // NumberStyles.None takes digits only, so -1 or +5 fails to parse and only the
                    // upper bound is left to test. The ++i consumes the value, so the loop doesn't
                    // read it as an option.
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        return Refuse("--port needs a whole number from 0 to 65535.");
                    break;
                case "--content":
                    // A next argument that starts with -- counts as a missing folder: "--content
                    // --port 5081" is refused here instead of looking for a folder named --port.
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return Refuse("--content needs a folder.");
                    content = args[++i];
                    if (!Directory.Exists(content))
                        return Refuse("--content: the folder '" + Path.GetFullPath(content) + "' does not exist.");
                    break;
                default:
                    return Refuse("Unknown option '" + args[i] + "' (see --help).");
            }
        }

        // Declared outside the try so that only a failed start is reported as a port problem, not
        // an IOException from the running server.
        DevServerHost host;
        try
        {
            host = await DevServerHost.StartAsync(new DevServerOptions { Port = port, ContentRoot = content });
        }
        catch (IOException e)
        {
            // Kestrel reports a port in use or not allowed as an I/O error.
            return Refuse("Port " + port + " cannot be used: " + (e.InnerException?.Message ?? e.Message));
        }
        await using (host)
        {
            // The stop signals are caught before the line that says the server is up: a signal sent on seeing it stops
            // the server through this shutdown, not the runtime's default ending.
            using var stop = new CancellationTokenSource();
            // Setting Cancel stops the runtime from ending the process at once, which leaves time
            // to dispose the host.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
            {
                signal.Cancel = true;
                stop.Cancel();
            });
            Console.WriteLine($"DevServer listening on {host.BaseUrl} (Ctrl+C or SIGTERM stops it)");
            // The delay has no end of its own; cancelling the token throws, and that is the normal
            // way out.
            try { await Task.Delay(Timeout.Infinite, stop.Token); }
            catch (OperationCanceledException) { }
            Console.WriteLine("DevServer stopped.");
        }
        return 0;
    }

    /// <summary>
    /// Returns the exit code so that a caller can report and leave Main in one statement.
    /// </summary>
    private static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
