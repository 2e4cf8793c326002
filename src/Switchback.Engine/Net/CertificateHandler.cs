using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Switchback.Engine;

/// <summary>
/// Decides whether a server certificate is accepted. Runs on the transfer's thread, so an
/// implementation must not touch scene objects.
/// </summary>
public abstract class CertificateHandler
{
    public abstract bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors);
}
