using Varnik.Client.Realtime;

namespace Varnik.Client.Seams;

/// <summary>Makes clients; throws with the reason when a client cannot be made for the endpoint.</summary>
public interface IMqttClientFactory
{
    /// <param name="validateCertificate">The check every broker certificate must pass (TLS only).</param>
    IMqttClient Create(MqttEndpoint endpoint, BrokerCertificateValidator validateCertificate);
}
