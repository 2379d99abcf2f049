using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>How one HTTP set-up differs from the stack's defaults.</summary>
public sealed record HttpHandlerOptions
{
    /// <summary>Time to open a connection; null takes <see cref="HttpSettings.ConnectTimeout"/>.</summary>
    public TimeSpan? ConnectTimeout { get; init; }

    public DecompressionMethods Decompression { get; init; } = DecompressionMethods.None;

    /// <summary>A caller's own certificate rule; null accepts what the platform accepts (plus <see cref="HttpSettings.ExtraTrust"/>).</summary>
    public CertificateHandler? Certificates { get; init; }

    /// <summary>A connection of its own making (the blocking transfer client's sockets); null uses the handler's.</summary>
    public Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? Connect { get; init; }
}
