/*
 * Hands out fake MQTT clients and keeps them in the order made, or throws CreateFails when it is
 * set.
 */
using System.Collections.Concurrent;
using System.Text;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

public sealed class FakeMqttFactory : IMqttClientFactory
{
    public readonly List<FakeMqttClient> Made = new();
    public Func<bool> ConnectOutcome = () => true;
    public Exception? CreateFails;

    public FakeMqttClient Last => Made[^1];

    public IMqttClient Create(MqttEndpoint endpoint, BrokerCertificateValidator validateCertificate)
    {
        if (CreateFails != null) throw CreateFails;
        // The lambda reads ConnectOutcome at connect time, so a later change also reaches clients
        // already made.
        var c = new FakeMqttClient(endpoint) { NextConnect = () => ConnectOutcome() };
        Made.Add(c);
        return c;
    }
}
