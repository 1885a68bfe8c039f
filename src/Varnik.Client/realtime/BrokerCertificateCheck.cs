using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Varnik.Client.Realtime;

/// <summary>The check the TLS layer runs on the broker's certificate; true accepts it.</summary>
public delegate bool BrokerCertificateValidator(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors);

/// <summary>
/// The broker's certificate must chain to a trusted root (the edition's own root when it names one, else the
/// system's) and carry the broker's host name. A chain whose only problem is that revocation could not be
/// checked is accepted; every other problem refuses the certificate. Nothing is ever accepted blindly.
/// </summary>
public static class BrokerCertificateCheck
{
    public static bool Validate(X509Certificate? certificate, SslPolicyErrors errors, string host, X509Certificate2? trustedRoot)
    {
        if (certificate == null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable)) return false;
        using var server = new X509Certificate2(certificate);
        // The TLS layer compares the name it was given; the certificate is asked too, so a layer that was
        // given no name cannot let a certificate for another host through.
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch) || !server.MatchesHostname(host)) return false;

        using var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = X509RevocationMode.Online;
        chain.ChainPolicy.RevocationFlag = X509RevocationFlag.ExcludeRoot;
        chain.ChainPolicy.UrlRetrievalTimeout = TimeSpan.FromSeconds(5);
        if (trustedRoot != null)
        {
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(trustedRoot);
        }
        chain.Build(server);
        if (chain.ChainElements.Count == 0) return false;
        foreach (var status in chain.ChainStatus)
            if (status.Status is not (X509ChainStatusFlags.NoError or X509ChainStatusFlags.RevocationStatusUnknown or X509ChainStatusFlags.OfflineRevocation))
                return false;
        return true;
    }

    /// <summary>The first certificate of a PEM file; none when the path is empty. Throws when the file cannot be read.</summary>
    public static X509Certificate2? LoadRoot(string? pemFile)
    {
        if (string.IsNullOrEmpty(pemFile)) return null;
        var found = new X509Certificate2Collection();
        found.ImportFromPemFile(pemFile);
        if (found.Count == 0) throw new InvalidDataException("no certificate in " + pemFile);
        return found[0];
    }
}
