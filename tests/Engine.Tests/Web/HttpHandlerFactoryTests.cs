/*
 * Checks which server certificates a client from HttpHandlerFactory accepts, by sending real
 * requests to a one-request TLS server on 127.0.0.1. Each test puts a chain policy, or null, in
 * the static HttpSettings.ExtraTrust, starts Serve on a free port, creates the client and sends a
 * GET. It then awaits the server task, so an unexpected failure on that side also fails the test.
 * ExtraTrust outlives a test, so a finally block sets it back to null. The certificates come from
 * Make, which runs once for all the tests.
 */
using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading.Tasks;
using Engine;

namespace Engine.Tests.Web;

/// <summary>The one HTTP stack against a real TLS server on loopback whose certificate comes from a CA made here.</summary>
public sealed class HttpHandlerFactoryTests
{
    /// <summary>
    /// Static and lazy because the test class is constructed anew for each case, while the RSA keys
    /// need making only once. The tuple names follow the order in which Make returns its values.
    /// </summary>
    private static readonly Lazy<(X509Certificate2 Ca, X509Certificate2 OtherCa, X509Certificate2 Loopback, X509Certificate2 OtherName)> sCerts = new(Make);

    /// <summary>
    /// Both server certificates are signed by the first CA. The second case therefore passes on
    /// trust and name together, the third fails for its root, and the last fails only because the
    /// certificate names other.invalid while the request goes to 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("none", "loopback", false)]
    [InlineData("ca", "loopback", true)]
    [InlineData("other-ca", "loopback", false)]
    [InlineData("ca", "other-name", false)]
    public async Task Extra_trust_widens_the_roots_only(string trust, string serverCertificate, bool accepted)
    {
        var certs = sCerts.Value;
        HttpSettings.ExtraTrust = trust switch
        {
            "ca" => Policy(certs.Ca),
            "other-ca" => Policy(certs.OtherCa),
            _ => null,
        };
        try
        {
            // Port 0 lets the system choose a free port, so the URL can be built only after Start.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            Task server = Serve(listener, serverCertificate == "loopback" ? certs.Loopback : certs.OtherName);
            using HttpClient client = HttpHandlerFactory.CreateClient();
            string url = "https://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";
            if (accepted)
            {
                Assert.Equal("ok", await client.GetStringAsync(url));
            }
            else
            {
                var e = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(url));
                // The error kind tells a refused certificate from, say, a refused connection,
                // which is an HttpRequestException too.
                Assert.Equal(HttpRequestError.SecureConnectionError, e.HttpRequestError);
            }
            await server.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            HttpSettings.ExtraTrust = null;
        }
    }

    [Fact]
    public async Task A_callers_certificate_rule_decides_alone()
    {
        var certs = sCerts.Value;
        // This trust and certificate are the pair accepted in the theory above, so the refusal
        // below can come only from RefuseAll.
        HttpSettings.ExtraTrust = Policy(certs.Ca);
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            Task server = Serve(listener, certs.Loopback);
            using var refuseAll = new RefuseAll();
            using HttpClient client = HttpHandlerFactory.CreateClient(new HttpHandlerOptions { Certificates = refuseAll });
            var e = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync("https://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/"));
            Assert.Equal(HttpRequestError.SecureConnectionError, e.HttpRequestError);
            await server.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            HttpSettings.ExtraTrust = null;
        }
    }

    private sealed class RefuseAll : CertificateHandler
    {
        public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors) => false;
    }

    private static X509ChainPolicy Policy(X509Certificate2 ca)
    {
        // CustomRootTrust makes the chain end in a root from CustomTrustStore. Revocation is not
        // checked because the certificates made here name no place to ask about it.
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(ca);
        return policy;
    }

    // Answers one request, or ends when the client refuses the handshake.
    private static async Task Serve(TcpListener listener, X509Certificate2 certificate)
    {
        using TcpClient peer = await listener.AcceptTcpClientAsync();
        using var tls = new SslStream(peer.GetStream());
        try
        {
            await tls.AuthenticateAsServerAsync(certificate);
            var request = new StringBuilder();
            var buffer = new byte[1024];
            // The request may arrive in several reads. A GET has no body, so the blank line after
            // the headers ends it.
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await tls.ReadAsync(buffer);
                if (n == 0) return;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Content-Length must equal the two bytes of "ok". The close header tells the client
            // not to reuse a connection that serves one request.
            await tls.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
        }
        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
        {
        }
    }

    /// <summary>
    /// Makes two CAs and two server certificates. The CAs are returned as copies without their
    /// private keys, which is enough for a trust store and leaves them usable after the originals
    /// are disposed here.
    /// </summary>
    private static (X509Certificate2, X509Certificate2, X509Certificate2, X509Certificate2) Make()
    {
        using var caKey = RSA.Create(2048);
        using var otherCaKey = RSA.Create(2048);
        using X509Certificate2 ca = CaOf("CN=Engine Test CA", caKey);
        using X509Certificate2 otherCa = CaOf("CN=Other Test CA", otherCaKey);
        // The URL's host is an IP address, so the matching name has to be an IP entry, not a DNS
        // one.
        var loopback = ServerOf(ca, names => names.AddIpAddress(IPAddress.Loopback));
        var otherName = ServerOf(ca, names => names.AddDnsName("other.invalid"));
        return (X509CertificateLoader.LoadCertificate(ca.Export(X509ContentType.Cert)), X509CertificateLoader.LoadCertificate(otherCa.Export(X509ContentType.Cert)), loopback, otherName);
    }

    private static X509Certificate2 CaOf(string subject, RSA key)
    {
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // Starting a day back tolerates small clock differences. The server certificates get 29
        // days, so they end before their CA does.
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
    }

    private static X509Certificate2 ServerOf(X509Certificate2 ca, Action<SubjectAlternativeNameBuilder> addNames)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=engine test server", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        addNames(names);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        // Both server certificates share an issuer, so each gets its own random serial number.
        byte[] serial = RandomNumberGenerator.GetBytes(8);
        using X509Certificate2 signed = request.Create(ca, now.AddDays(-1), now.AddDays(29), serial);
        using X509Certificate2 withKey = signed.CopyWithPrivateKey(key);
        // Create returns a certificate without a private key, and the key is disposed on return.
        // Exporting both as PKCS#12 and loading them again gives a certificate that carries its
        // own key.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }
}
