/*
 * Builds a two-step certificate chain in memory, so TLS code can be tested against a root the test
 * controls. The constructor makes the self-signed root first, because the server certificate is
 * signed with it. WritePem exports both for a server that reads files; Dispose frees the
 * certificates but leaves those files in place.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Varnik.TestKit;

/// <summary>A root and a server certificate signed by it, made for one test run.</summary>
public sealed class TestCertificates : IDisposable
{
    public readonly X509Certificate2 Root;
    public readonly X509Certificate2 Server;

    public TestCertificates(params string[] serverNames)
    {
        using var rootKey = RSA.Create(2048);
        var rootRequest = new CertificateRequest("CN=Varnik Test Root", rootKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the root as a certificate authority; without this, chain building would not accept
        // it as an issuer.
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        Root = rootRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

        using var serverKey = RSA.Create(2048);
        // The first name becomes the subject, so at least one must be given.
        var serverRequest = new CertificateRequest("CN=" + serverNames[0], serverKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var name in serverNames)
        {
            if (System.Net.IPAddress.TryParse(name, out var ip)) san.AddIpAddress(ip);
            else san.AddDnsName(name);
        }
        serverRequest.CertificateExtensions.Add(san.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // The identifier is the standard one for TLS server authentication.
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new("1.3.6.1.5.5.7.3.1") }, false));
        // Ends a day before the root does (29 against 30), since Create refuses a certificate that
        // outlasts its issuer.
        using var signed = serverRequest.Create(Root, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(29), new byte[] { 1, 2, 3, 4 });
        // Create returns a certificate with the public key only; a server needs the private key
        // joined to it.
        Server = signed.CopyWithPrivateKey(serverKey);
    }

    /// <summary>Writes the root as PEM, the server certificate and its key as PEM files, into <paramref name="folder"/>.</summary>
    public (string Root, string Cert, string Key) WritePem(string folder)
    {
        Directory.CreateDirectory(folder);
        string root = Path.Combine(folder, "root.pem"), cert = Path.Combine(folder, "server.pem"), key = Path.Combine(folder, "server.key");
        File.WriteAllText(root, Root.ExportCertificatePem());
        File.WriteAllText(cert, Server.ExportCertificatePem());
        // The key is written unencrypted, so it loads without a password.
        File.WriteAllText(key, Server.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem());
        return (root, cert, key);
    }

    public void Dispose()
    {
        Root.Dispose();
        Server.Dispose();
    }
}
