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
        await m_Broker.StartAsync();
        if (services.GetService<CloudRuntime>() is { } runtime) runtime.BrokerCaPath = m_Broker.RootCaPath;
    }

    // Stopping here, before the host disposes its services, closes the TLS port promptly.
    public Task StopAsync() => m_Broker?.StopAsync() ?? Task.CompletedTask;
}
