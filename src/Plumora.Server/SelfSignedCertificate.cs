using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Plumora.Server;

/// <summary>The certificate of a local run: made once (kept in a file when one is named), pinned by its fingerprint.</summary>
internal static class SelfSignedCertificate
{
    public static X509Certificate2 LoadOrCreate(string? path)
    {
        if (path != null && File.Exists(path))
        {
            return X509CertificateLoader.LoadPkcs12FromFile(path, null);
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Plumora service", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(2));
        var pfx = made.Export(X509ContentType.Pfx);
        if (path != null)
        {
            // The file holds the private key, unprotected: its owner alone may read it.
            PrivateFile.Write(path, pfx);
        }
        // Loaded back from PKCS#12 so TLS gets a key it can use on every platform.
        return X509CertificateLoader.LoadPkcs12(pfx, null);
    }

    public static string Fingerprint(X509Certificate2 certificate) =>
        Convert.ToHexStringLower(SHA256.HashData(certificate.RawData));
}
