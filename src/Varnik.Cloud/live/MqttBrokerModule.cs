namespace Varnik.Cloud.Live;

/// <summary>Plugs the MQTT broker into the service host: one <see cref="PlantBroker"/> for the whole run.</summary>
public sealed class MqttBrokerModule(BrokerOptions options) : ICloudModule
{
    PlantBroker? m_Broker;

    public void ConfigureServices(WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<PlantBroker>();
    }

    public Task StartAsync(IServiceProvider services, CancellationToken cancel)
    {
        m_Broker = services.GetRequiredService<PlantBroker>();
        return m_Broker.StartAsync();
    }

    // Stopping here, before the host disposes its services, closes the TLS port promptly.
    public Task StopAsync() => m_Broker?.StopAsync() ?? Task.CompletedTask;
}
