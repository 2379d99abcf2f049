using System;
using System.IO;
using System.Net.Sockets;
using Engine;

namespace QEL.Plimo;

/// <summary>
/// The one entry that starts the evaluation service with its console listener. Calls to it are
/// compiled only into callers built with DEVELOPMENT_BUILD (Debug, or -p:DevelopmentBuild=true):
/// a release build cannot start the console, whatever its settings say.
/// </summary>
public static class DevelopmentConsole
{
    private static EvaluationConsoleServer? sServer;

    /// <summary>The running listener, or null.</summary>
    public static EvaluationConsoleServer? Server => sServer;

    [System.Diagnostics.Conditional("DEVELOPMENT_BUILD")]
    public static void Start(EvaluationConsoleSettings settings)
    {
        var service = EvaluationService.Run(settings.Port, settings.AutoDetection);
        if (settings.Dumper != null) service.RegisterDumper(settings.Dumper);
        if (sServer != null) return;
        try
        {
            // The service keeps the first port it was given; the listener follows it.
            sServer = EvaluationConsoleServer.Start(settings with { Port = EvaluationService.Port });
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Another program (often a second copy of the game) holds the port: a development-time fact, not a fault.
            Debug.LogWarning("Evaluation console not started: 127.0.0.1:" + EvaluationService.Port + " is taken by another program; the game goes on without it.");
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // The game goes on without its console; the developer sees why.
            Debug.LogError("Evaluation console could not listen: " + e.Message);
        }
    }

    /// <summary>Closes the listener and stops the service (teardown).</summary>
    public static void Stop()
    {
        sServer?.Dispose();
        sServer = null;
        EvaluationService.Stop();
    }
}
