using System;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// Settings of the one HTTP stack (<see cref="HttpHandlerFactory"/>). A handler reads them when it is made; the
/// shared clients are made on first use.
/// </summary>
public static class HttpSettings
{
    /// <summary>Time to open a connection, unless a set-up names its own.</summary>
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Whole-request time-out of the shared clients, whose callers have no time-out of their own.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>How long a pooled connection is reused; bounded so a changed address of a name is picked up.</summary>
    public static TimeSpan PooledConnectionLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Extra trust for server certificates (a private CA made at run time in development and tests). It only widens
    /// which roots are trusted: the host name, validity and the chain's other checks still apply. Null validates by
    /// the platform's rules only. Read at each connection, so it applies to clients already made.
    /// </summary>
    public static X509ChainPolicy? ExtraTrust { get; set; }
}
