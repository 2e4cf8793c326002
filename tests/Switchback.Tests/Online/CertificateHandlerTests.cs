/*
 * Builds a small certificate hierarchy in memory and checks which leaf certificates the handler
 * accepts. Authority makes the root and the intermediates, and Leaf makes a host certificate
 * signed by one of them. The handler receives the authorities up front and then only the raw bytes
 * of a leaf, so it has to complete the chain from what it was given.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Switchback.Tests.Online;

public class CertificateHandlerTests
{
    /// <summary>
    /// A null issuer gives a self-signed root; otherwise the issuer's private key signs the new
    /// authority, so the issuer must carry its key.
    /// </summary>
    static X509Certificate2 Authority(string name, X509Certificate2? issuer)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        var from = DateTimeOffset.UtcNow.AddDays(-10);
        var until = DateTimeOffset.UtcNow.AddYears(2);
        if (issuer is null) return request.CreateSelfSigned(from, until);
        using var signed = request.Create(issuer, from, until, RandomNumberGenerator.GetBytes(8));
        // A certificate signed by an issuer comes back without a private key. The key is attached
        // here because this authority has to sign the next level.
        return signed.CopyWithPrivateKey(key);
    }

    static X509Certificate2 Leaf(string host, X509Certificate2 issuer, int daysLeft = 30)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + host, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // The start five days ago lies inside the issuer's validity, which began ten days ago, as
        // Create requires. With daysLeft -1 the certificate ran from five days ago until
        // yesterday, so it is well formed but expired.
        return request.Create(issuer, DateTimeOffset.UtcNow.AddDays(-5), DateTimeOffset.UtcNow.AddDays(daysLeft), RandomNumberGenerator.GetBytes(8));
    }

    [Fact]
    public void Accepts_only_the_host_within_validity_through_exactly_one_intermediate()
    {
        var root = Authority("Test Root", null);
        var intermediate = Authority("Test Intermediate", root);
        var second = Authority("Test Second Intermediate", intermediate);
        // Both intermediates are supplied, so the chain through the second one can be completed
        // and is refused for its length: leaf, intermediate and root make the three elements that
        // pass.
        var shipped = new[] { root, intermediate, second };
        var handler = new LetsEncryptCertificateHandler("game.example.com", shipped);

        Assert.True(handler.ValidateCertificate(Leaf("game.example.com", intermediate).RawData));
        Assert.False(handler.ValidateCertificate(Leaf("other.example.com", intermediate).RawData));
        Assert.False(handler.ValidateCertificate(Leaf("game.example.com", root).RawData));     // 2 elements
        Assert.False(handler.ValidateCertificate(Leaf("game.example.com", second).RawData));   // 4 elements
        Assert.False(handler.ValidateCertificate(Leaf("game.example.com", intermediate, daysLeft: -1).RawData));
        // Bytes that are no certificate must give false, not an exception.
        Assert.False(handler.ValidateCertificate(new byte[] { 1, 2, 3 }));
        // Without the shipped root the chain ends nowhere trusted.
        Assert.False(new LetsEncryptCertificateHandler("game.example.com", new[] { intermediate })
            .ValidateCertificate(Leaf("game.example.com", intermediate).RawData));
    }
}
