using System;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Crypto;

namespace Network.Bench;

/// <summary>Keys and a certificate made at run time for the benchmark peers.</summary>
internal static class BenchKeys
{
    private static readonly Lazy<(string pair, string pub)> s_Rsa = new Lazy<(string, string)>(() =>
    {
        Rsa.Key(out string pair, out string pub);
        return (pair, pub);
    });

    public static string Pair => s_Rsa.Value.pair;

    public static string Pub => s_Rsa.Value.pub;

    public static X509Certificate2 Certificate()
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        using X509Certificate2 cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Round trip through PKCS#12 so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}
