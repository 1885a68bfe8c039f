using System.Net.Sockets;

namespace Varnik.Cloud.Live;

/// <summary>Plugs the MQTT broker into the service host: one <see cref="PlantBroker"/> for the whole run.
/// Without options of its own it takes the host's (port, user, password, data folder).</summary>
public sealed class MqttBrokerModule(BrokerOptions? options = null) : ICloudModule
{
    PlantBroker? m_Broker;

    public void ConfigureServices(WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton(options ?? HostSettings.Broker(builder.Services));
        builder.Services.AddSingleton<PlantBroker>();
    }

    public async Task StartAsync(IServiceProvider services, CancellationToken cancel)
    {
        m_Broker = services.GetRequiredService<PlantBroker>();
        try
        {
            await m_Broker.StartAsync();
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            // The HTTP API is still worth having (another broker, or a second copy, holds the port):
            // clients see the broker as down, as they would any broker outage.
            services.GetRequiredService<ILogger<MqttBrokerModule>>().LogError(
                "MQTT port {Port} is in use: the service runs without its broker", m_Broker.Port);
        }
        if (services.GetService<CloudRuntime>() is { } runtime) runtime.BrokerCaPath = m_Broker.RootCaPath;
    }

    // Stopping here, before the host disposes its services, closes the TLS port promptly.
    public Task StopAsync() => m_Broker?.StopAsync() ?? Task.CompletedTask;

    static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
        return false;
    }
}
