using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Switchback.Engine;

namespace Switchback;

/// <summary>
/// The certificate check for systems whose trust store predates the issuing authority's current root: the
/// server certificate must name the host, be within its validity, and chain through the shipped
/// intermediate to a root (the system's or a shipped one) in exactly three steps.
/// </summary>
public sealed class LetsEncryptCertificateHandler : CertificateHandler
{
    public const string ResourceFolder = "Let's Encrypt";
    const int ChainLength = 3;

    readonly string host;
    readonly X509Certificate2[] shipped;

    /// <summary>Made on the main thread, so the shipped certificates are read here and not on the transfer's thread.</summary>
    public LetsEncryptCertificateHandler(string host) : this(host, LoadShippedCertificates()) { }

    public LetsEncryptCertificateHandler(string host, IEnumerable<X509Certificate2> shippedCertificates)
    {
        this.host = host;
        shipped = shippedCertificates.ToArray();
    }

    /// <summary>Certificates the server sent with its own may serve as intermediates, never as roots.</summary>
    public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var sent = chain?.ChainPolicy.ExtraStore.Cast<X509Certificate2>().ToArray() ?? Array.Empty<X509Certificate2>();
        return Validate(certificate, DateTime.Now, sent);
    }

    public bool ValidateCertificate(byte[] certificateData)
    {
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            return Validate(certificate, DateTime.Now);
        }
        catch (CryptographicException) { return false; }
    }

    internal bool Validate(X509Certificate2 certificate, DateTime now, X509Certificate2[]? sent = null)
    {
        if (certificate is null) return false;
        if (certificate.GetNameInfo(X509NameType.SimpleName, forIssuer: false) != host) return false;
        if (now < certificate.NotBefore || now > certificate.NotAfter) return false;
        // The system's own roots first; then the shipped roots stand in for a store that lacks them.
        return Verifies(certificate, now, sent, customRoots: false) || Verifies(certificate, now, sent, customRoots: true);
    }

    bool Verifies(X509Certificate2 certificate, DateTime now, X509Certificate2[]? sent, bool customRoots)
    {
        using var chain = new X509Chain();
        var policy = chain.ChainPolicy;
        policy.RevocationMode = X509RevocationMode.NoCheck;
        policy.VerificationTime = now;
        policy.ExtraStore.AddRange(shipped);
        if (sent is not null) policy.ExtraStore.AddRange(sent);
        if (customRoots)
        {
            var roots = shipped.Where(c => c.SubjectName.RawData.AsSpan().SequenceEqual(c.IssuerName.RawData)).ToArray();
            if (roots.Length == 0) return false;
            policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            policy.CustomTrustStore.AddRange(roots);
        }
        try
        {
            return chain.Build(certificate) && chain.ChainElements.Count == ChainLength;
        }
        catch (CryptographicException) { return false; }
    }

    /// <summary>Every certificate (PEM or DER, one per file) in the resource folder.</summary>
    public static X509Certificate2[] LoadShippedCertificates()
    {
        var list = new List<X509Certificate2>();
        string folder;
        try { folder = Path.Combine(Resources.contentRoot, ResourceFolder); }
        catch (InvalidOperationException) { return Array.Empty<X509Certificate2>(); }
        if (!Directory.Exists(folder)) return Array.Empty<X509Certificate2>();
        foreach (var file in Directory.EnumerateFiles(folder).OrderBy(f => f, StringComparer.Ordinal))
        {
            var bytes = Utility.IO(() => File.ReadAllBytes(file));
            if (bytes is null) continue;
            try
            {
                var text = System.Text.Encoding.ASCII.GetString(bytes);
                list.Add(text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                    ? X509Certificate2.CreateFromPem(text)
                    : X509CertificateLoader.LoadCertificate(bytes));
            }
            catch (CryptographicException)
            {
                Debug.LogWarning($"{Path.GetFileName(file)} in {ResourceFolder} is not a certificate.");
            }
        }
        return list.ToArray();
    }
}
