using System;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// Decides whether a server certificate is accepted. The base accepts exactly what the platform's
/// standard validation accepts (trusted chain, validity period, host name).
/// </summary>
public class CertificateHandler : IDisposable
{
    public virtual bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
