/*
 * Runs a small TLS server on loopback and checks which certificates web requests accept. The
 * constructor makes a self-signed certificate, starts the listener and leaves ServeAsync answering
 * in the background; the tests then send requests to Url and pump the world until they are done.
 * The same certificate is refused under the platform's rules and accepted through
 * TrustsOnlyTestRoot, for downloads to a buffer and to a file alike.
 */
using System;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.EngineLayer;

/// <summary>TLS on loopback with a certificate made here, which only this test's own handler trusts.</summary>
public class CertificateTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 mCertificate;
    private readonly CancellationTokenSource mStop = new();

    public CertificateTests()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // Exporting and loading again gives a certificate with its own private key, which stays
        // usable after key and made are disposed at the end of the constructor.
        mCertificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        mListener.Start();
        _ = Task.Run(ServeAsync);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so the real number can be read only after Start
    /// has bound the listener.
    /// </summary>
    private string Url => $"https://127.0.0.1:{((IPEndPoint)mListener.LocalEndpoint).Port}/x";

    private async Task ServeAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, and
            // that ends the loop.
            try { client = await mListener.AcceptTcpClientAsync(mStop.Token); }
            catch (Exception) { return; }
            // Each connection gets its own task, so a handshake that fails or hangs does not keep
            // the next client waiting.
            _ = Task.Run(async () =>
            {
                using (client)
                using (var tls = new SslStream(client.GetStream()))
                {
                    try
                    {
                        await tls.AuthenticateAsServerAsync(mCertificate);
                        var buffer = new byte[4096];
                        _ = await tls.ReadAsync(buffer);
                        await tls.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
                    }
                    catch (Exception) { }
                }
            });
        }
    }

    private sealed class TrustsOnlyTestRoot(X509Certificate2 root) : CertificateHandler
    {
        public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors)
        {
            using var own = new X509Chain();
            own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            own.ChainPolicy.CustomTrustStore.Add(root);
            own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            // An unknown root is the one platform error forgiven, because the chain is built again
            // here against the test root alone. A name mismatch (2) together with chain errors (4)
            // leaves 2 after the mask, so the certificate is refused.
            return (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) == SslPolicyErrors.None && own.Build(certificate);
        }
    }

    // Buffers and files go through different clients (files through one that makes only blocking calls): both
    // keep the certificate rules.
    private DownloadHandler Handler(bool toFile) =>
        toFile ? new DownloadHandlerFile(System.IO.Path.Combine(mWorld.Folder, "tls-" + Guid.NewGuid().ToString("N"))) : new DownloadHandlerBuffer();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlatformRulesRejectAnUntrustedCertificate(bool toFile)
    {
        using var request = new EngineWebRequest(Url, Handler(toFile))
        {
            CertificateHandler = WebRequestCertificateCheck.Handler,
            DisposeCertificateHandlerOnDispose = false,
        };
        request.SendWebRequest();
        mWorld.PumpUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);

        // Without a handler the outcome must be the same: the platform's own rules apply.
        using var plain = new EngineWebRequest(Url, Handler(toFile));
        plain.SendWebRequest();
        mWorld.PumpUntil(() => plain.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, plain.Result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandlerThatTrustsTheTestRootConnects(bool toFile)
    {
        var handler = Handler(toFile);
        using var request = new EngineWebRequest(Url, handler) { CertificateHandler = new TrustsOnlyTestRoot(mCertificate) };
        request.SendWebRequest();
        mWorld.PumpUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        // The answer is read from where the handler put it: the file on disk, or the buffer's
        // text.
        string text = handler is DownloadHandlerFile file ? System.IO.File.ReadAllText(file.Path) : handler.Text!;
        Assert.Equal("ok", text);
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        mCertificate.Dispose();
        mWorld.Dispose();
    }
}
