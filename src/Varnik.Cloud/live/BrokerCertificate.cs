using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Varnik.Cloud.Live;

/// <summary>
/// The broker's TLS identity: a private root and a server certificate it signed (names localhost, 127.0.0.1,
/// ::1). Made on the first start and kept in the data folder so that a client which trusts the written root
/// keeps trusting the broker across restarts. The root's own key is thrown away once it has signed: nothing
/// else is ever issued from it, and a key that is not kept cannot leak.
/// </summary>
public static class BrokerCertificate
{
    public const string RootFileName = "broker-root.pem";
    public const string ServerCertFileName = "broker-server.pem";
    public const string ServerKeyFileName = "broker-server.key";

    /// <summary>Renew well before expiry so a running demo never meets an expired certificate.</summary>
    static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    /// <summary>Loads the kept certificate, or makes a new root and server pair when it is missing, unreadable
    /// or close to expiry. Returns the server certificate (with its key) and the root PEM's path.</summary>
    public static (X509Certificate2 Server, string RootPemPath) LoadOrCreate(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var rootPath = Path.Combine(dataDir, RootFileName);
        var certPath = Path.Combine(dataDir, ServerCertFileName);
        var keyPath = Path.Combine(dataDir, ServerKeyFileName);

        var kept = TryLoad(rootPath, certPath, keyPath);
        if (kept != null) return (kept, rootPath);

        var (root, server) = Create();
        using (root)
        {
            // Key first and owner-only from the moment it exists; the certificates are public.
            WriteAtomically(keyPath, server.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem(), ownerOnly: true);
            WriteAtomically(certPath, server.ExportCertificatePem(), ownerOnly: false);
            WriteAtomically(rootPath, root.ExportCertificatePem(), ownerOnly: false);
        }
        return (server, rootPath);
    }

    static X509Certificate2? TryLoad(string rootPath, string certPath, string keyPath)
    {
        if (!File.Exists(rootPath) || !File.Exists(certPath) || !File.Exists(keyPath)) return null;
        try
        {
            var server = X509Certificate2.CreateFromPemFile(certPath, keyPath);
            using var root = X509Certificate2.CreateFromPem(File.ReadAllText(rootPath));
            var signedByRoot = server.Issuer == root.Subject && VerifiesAgainst(server, root);
            if (!signedByRoot || server.NotAfter - DateTime.Now < RenewBefore)
            {
                server.Dispose();
                return null;
            }
            return server;
        }
        catch (CryptographicException)
        {
            return null; // damaged files: make a fresh pair rather than refuse to start
        }
    }

    static bool VerifiesAgainst(X509Certificate2 server, X509Certificate2 root)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(server);
    }

    static (X509Certificate2 Root, X509Certificate2 Server) Create()
    {
        var now = DateTimeOffset.UtcNow.AddMinutes(-5);

        using var rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest("CN=Varnik stand-in broker root", rootKey, HashAlgorithmName.SHA256);
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        rootRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(rootRequest.PublicKey, false));
        var root = rootRequest.CreateSelfSigned(now, now.AddYears(10));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=localhost", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        serverRequest.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyAgreement, true));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false)); // server authentication
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var signed = serverRequest.Create(root, now, now.AddYears(5), serial);
        var server = signed.CopyWithPrivateKey(serverKey);
        return (root, server);
    }

    static void WriteAtomically(string path, string text, bool ownerOnly)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.Delete(temp); // UnixCreateMode only applies to a file that is created, never to an old one
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
