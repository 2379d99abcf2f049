using System;
using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Threading;

namespace Engine;

// The one place that constructs HTTP handlers and clients: everywhere else in src/ their constructors are banned
// (BannedSymbols.txt), so no client skips the trust hook and the time-outs made here.
#pragma warning disable RS0030

/// <summary>
/// The one place HTTP handlers are made: pooled connections with a bounded lifetime, the platform's certificate
/// validation (a caller's <see cref="CertificateHandler"/> or <see cref="HttpSettings.ExtraTrust"/> where set), and
/// time-outs from <see cref="HttpSettings"/>. Every HTTP and WebSocket client of the program takes its handler here.
/// </summary>
public static class HttpHandlerFactory
{
    private static readonly Lazy<SocketsHttpHandler> sShared = new(() => Create(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A handler shared by clients that need nothing of their own; never dispose it.</summary>
    public static HttpMessageHandler Shared => sShared.Value;

    /// <summary>
    /// A client over <see cref="Shared"/> with headers of its own and a whole-request time-out of <paramref name="timeout"/>
    /// (default <see cref="HttpSettings.RequestTimeout"/>); disposing it leaves the shared handler alive.
    /// </summary>
    public static HttpClient CreateSharedClient(TimeSpan? timeout = null) =>
        new(Shared, disposeHandler: false) { Timeout = timeout ?? HttpSettings.RequestTimeout };

    /// <summary>A new handler configured by <paramref name="options"/>.</summary>
    public static SocketsHttpHandler Create(HttpHandlerOptions? options = null)
    {
        options ??= new HttpHandlerOptions();
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = options.Decompression,
            PooledConnectionLifetime = HttpSettings.PooledConnectionLifetime,
            ConnectTimeout = options.ConnectTimeout ?? HttpSettings.ConnectTimeout,
        };
        if (options.Connect != null) handler.ConnectCallback = options.Connect;
        CertificateHandler? certificates = options.Certificates;
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Validate(certificate, chain, errors, certificates);
        return handler;
    }

    /// <summary>A client that owns a new handler; its time-out is left to the caller's own cancellation.</summary>
    public static HttpClient CreateClient(HttpHandlerOptions? options = null) =>
        new(Create(options), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// An invoker that owns a new handler: each send goes to the handler as it is, with the caller's token alone (a client
    /// would link a token source of its own to every request). For callers that bound each request themselves.
    /// </summary>
    public static HttpMessageInvoker CreateInvoker(HttpHandlerOptions? options = null) => new(Create(options), disposeHandler: true);

    /// <summary>
    /// Whether a server certificate is accepted: by the caller's rule when it has one, else when the platform accepts
    /// it, else when the only fault is an untrusted chain that <see cref="HttpSettings.ExtraTrust"/> makes trusted.
    /// </summary>
    public static bool Validate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors, CertificateHandler? certificates = null)
    {
        if (certificate == null) return false;
        if (certificates != null)
            return certificates.ValidateCertificate(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()), chain, errors);
        if (errors == SslPolicyErrors.None) return true;
        X509ChainPolicy? trust = HttpSettings.ExtraTrust;
        if (trust == null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        X509Certificate2? loaded = certificate is X509Certificate2 ? null : X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        try
        {
            using var custom = new X509Chain { ChainPolicy = trust.Clone() };
            return custom.Build(loaded ?? (X509Certificate2)certificate);
        }
        finally
        {
            loaded?.Dispose();
        }
    }
}
#pragma warning restore RS0030
