using System.Net.Security;
using Varnik.Client.Realtime;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Realtime;

public sealed class BrokerCertificateCheckTests
{
    // Key generation is slow: one pair of certificate sets serves every case.
    static readonly TestCertificates Certs = new("localhost", "127.0.0.1");
    static readonly TestCertificates Other = new("localhost");

    [Theory]
    [InlineData("localhost", SslPolicyErrors.None, true, true)]
    [InlineData("127.0.0.1", SslPolicyErrors.None, true, true)]
    // The edition's root is what makes the chain trusted: the TLS layer's own chain error is answered by it.
    [InlineData("localhost", SslPolicyErrors.RemoteCertificateChainErrors, true, true)]
    [InlineData("broker.example", SslPolicyErrors.None, true, false)]
    [InlineData("localhost", SslPolicyErrors.RemoteCertificateNameMismatch, true, false)]
    [InlineData("localhost", SslPolicyErrors.RemoteCertificateNotAvailable, true, false)]
    [InlineData("localhost", SslPolicyErrors.None, false, false)]
    public void The_certificate_must_chain_to_the_trusted_root_and_name_the_broker(string host, SslPolicyErrors errors, bool ownRoot, bool accepted)
    {
        var root = ownRoot ? Certs.Root : Other.Root;
        Assert.Equal(accepted, BrokerCertificateCheck.Validate(Certs.Server, errors, host, root));
    }

    [Fact]
    public void A_self_made_certificate_is_refused_against_the_system_roots()
    {
        Assert.False(BrokerCertificateCheck.Validate(Other.Server, SslPolicyErrors.RemoteCertificateChainErrors, "localhost", null));
        Assert.False(BrokerCertificateCheck.Validate(null, SslPolicyErrors.None, "localhost", Other.Root));
    }
}
