using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>The certificate check of every download: the platform's standard validation, nothing looser.</summary>
public sealed class WebRequestCertificateCheck : CertificateHandler
{
    private static WebRequestCertificateCheck? sHandler;

    public static WebRequestCertificateCheck Handler => sHandler ??= new WebRequestCertificateCheck();

    public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors) =>
        base.ValidateCertificate(certificate, chain, errors);

    // The one shared instance outlives every request that uses it.
    public override void Dispose() { }
}
