using System;

namespace App;

/// <summary>
/// Where the game's services are: the address given with --server, or else the DevServer started in-process
/// when the build embeds it (see EmbeddedDevServer.cs, compiled only with the EmbedDevServer property).
/// </summary>
public static partial class GameServer
{
    /// <summary>Base address of the services for this run, set by <see cref="Start"/>.</summary>
    public static string? BaseUrl { get; private set; }

    /// <summary>True when this build can start the DevServer in-process.</summary>
    public static bool CanEmbed
    {
        get
        {
            bool embedded = false;
            ReportEmbedded(ref embedded);
            return embedded;
        }
    }

    /// <summary>
    /// Resolves the services' address; the result (when not null) stops the embedded server on dispose.
    /// Throws <see cref="InvalidOperationException"/> with a message for the user when there is none.
    /// </summary>
    public static IDisposable? Start(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ServerUrl != null)
        {
            BaseUrl = options.ServerUrl.TrimEnd('/');
            return null;
        }
        string? url = null;
        IDisposable? running = null;
        StartEmbedded(ref url, ref running);
        if (url == null)
            throw new InvalidOperationException("This build has no embedded DevServer: give the services' address with --server URL.");
        BaseUrl = url;
        return running;
    }

    static partial void ReportEmbedded(ref bool embedded);

    static partial void StartEmbedded(ref string? url, ref IDisposable? running);
}
