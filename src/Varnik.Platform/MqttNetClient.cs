using System.Buffers;
using System.Security.Authentication;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using MQTTnet;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>Makes the live channel's clients on MQTTnet.</summary>
public sealed class MqttNetClientFactory : IMqttClientFactory
{
    public Client.Seams.IMqttClient Create(MqttEndpoint endpoint, BrokerCertificateValidator validateCertificate) =>
        new MqttNetClient(endpoint, validateCertificate);
}

/// <summary>
/// One MQTT 3.1.1 client over MQTTnet: TLS 1.2 with the channel's own certificate check (the host name is
/// the one the check compares), a clean session, a keep-alive of 60 s, no will. Its callbacks run on
/// MQTTnet's threads and copy the payload, which MQTTnet reuses once the handler returns.
/// </summary>
public sealed class MqttNetClient : Client.Seams.IMqttClient
{
    readonly MQTTnet.IMqttClient m_Client = new MqttClientFactory().CreateMqttClient();
    readonly MqttEndpoint m_Endpoint;
    readonly BrokerCertificateValidator m_Validate;

    public event Action<string, byte[]>? MessageReceived;
    public event Action? ConnectionClosed;

    public MqttNetClient(MqttEndpoint endpoint, BrokerCertificateValidator validateCertificate)
    {
        if (string.IsNullOrWhiteSpace(endpoint.Host)) throw new ArgumentException("the broker host is empty");
        m_Endpoint = endpoint;
        m_Validate = validateCertificate;
        m_Client.ApplicationMessageReceivedAsync += e =>
        {
            var payload = e.ApplicationMessage.Payload.ToArray();
            MessageReceived?.Invoke(e.ApplicationMessage.Topic, payload);
            return Task.CompletedTask;
        };
        m_Client.DisconnectedAsync += e =>
        {
            // A failed connect attempt is reported by ConnectAsync; only a connection that was up is "closed".
            if (e.ClientWasConnected) ConnectionClosed?.Invoke();
            return Task.CompletedTask;
        };
    }

    public bool IsConnected => m_Client.IsConnected;

    public async Task<bool> ConnectAsync(string clientId, string? userName, string? password, int timeoutMs)
    {
        var builder = new MqttClientOptionsBuilder()
            .WithTcpServer(m_Endpoint.Host, m_Endpoint.Port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId(clientId)
            .WithCleanSession(true)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(60))
            .WithTimeout(TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs)));
        if (!string.IsNullOrEmpty(userName)) builder.WithCredentials(userName, password ?? "");
        if (m_Endpoint.UseTls)
            builder.WithTlsOptions(tls => tls
                .UseTls(true)
                .WithSslProtocols(SslProtocols.Tls12)
                .WithTargetHost(m_Endpoint.Host)
                .WithCertificateValidationHandler(a => m_Validate(a.Certificate, a.Chain, a.SslPolicyErrors)));

        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs)));
        var result = await m_Client.ConnectAsync(builder.Build(), timeout.Token).ConfigureAwait(false);
        // A refused login does not throw: the answer's code says it.
        if (result.ResultCode is MqttClientConnectResultCode.BadUserNameOrPassword or MqttClientConnectResultCode.NotAuthorized)
            throw new MqttLoginRefusedException("the broker refused the login: " + result.ResultCode);
        if (result.ResultCode != MqttClientConnectResultCode.Success)
            throw new InvalidOperationException("the broker refused the connection: " + result.ResultCode);
        return m_Client.IsConnected;
    }

    public Task SubscribeAsync(string topic, int qos) =>
        m_Client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(topic, (MqttQualityOfServiceLevel)Math.Clamp(qos, 0, 2)).Build());

    public Task UnsubscribeAsync(string topic) =>
        m_Client.UnsubscribeAsync(new MqttClientUnsubscribeOptionsBuilder().WithTopicFilter(topic).Build());

    public Task DisconnectAsync() => m_Client.IsConnected ? m_Client.DisconnectAsync() : Task.CompletedTask;

    public void Dispose() => m_Client.Dispose();
}
