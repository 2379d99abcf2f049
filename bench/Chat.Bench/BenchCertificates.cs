/*
 * Makes one CA and one server certificate in memory on first use and hands out the same two for
 * the rest of the process. Both properties read a single lazy pair, so the server certificate
 * always chains to the CA that the client policy trusts. Nothing is written to disk by this class.
 */
using System;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Chat.Bench;

/// <summary>A throw-away CA and a loopback server certificate it signed, made once per test run.</summary>
internal static class BenchCertificates
{
    /// <summary>
    /// Lazy's default mode lets one thread run Make while others wait, so concurrent first readers
    /// cannot end up with certificates from different CAs.
    /// </summary>
    private static readonly Lazy<(X509Certificate2 Ca, X509Certificate2 Server)> sPair = new(Make);

    public static X509Certificate2 Ca => sPair.Value.Ca;
    public static X509Certificate2 Server => sPair.Value.Server;

    /// <summary>Trust for the client: the test CA only, on top of the usual chain and name checks.</summary>
    public static X509ChainPolicy TrustTestCa()
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        // With CustomRootTrust a chain must end in this store and the system's roots are not
        // consulted; in the default mode the store would not count as trust.
        policy.CustomTrustStore.Add(Ca);
        return policy;
    }

    private static (X509Certificate2, X509Certificate2) Make()
    {
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Chat Test CA", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        var now = DateTimeOffset.UtcNow;
        // The CA outlives the server certificate by a day (30 against 29), because signing throws
        // when the issued validity reaches outside the issuer's.
        using var caWithKey = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
        var ca = X509CertificateLoader.LoadCertificate(caWithKey.Export(X509ContentType.Cert));

        using var serverKey = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        byte[] serial = new byte[8];
        RandomNumberGenerator.Fill(serial);
        using var signed = request.Create(caWithKey, now.AddDays(-1), now.AddDays(29), serial);
        using var withKey = signed.CopyWithPrivateKey(serverKey);
        // Create returns a certificate without its key, so the key is attached and the pair
        // reloaded from PFX bytes; the result stays usable after serverKey is disposed.
        var server = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
        return (ca, server);
    }
}
