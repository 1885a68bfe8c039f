namespace Varnik.Cloud;

/// <summary>
/// A part of the stand-in service that plugs into its host: the HTTP API, the MQTT broker, the plant
/// simulator, the push gateway. The host calls, in order: ConfigureServices, Map, StartAsync; and StopAsync
/// when it shuts down.
/// </summary>
public interface ICloudModule
{
    void ConfigureServices(WebApplicationBuilder builder) { }
    void Map(WebApplication app) { }
    Task StartAsync(IServiceProvider services, CancellationToken cancel) => Task.CompletedTask;
    Task StopAsync() => Task.CompletedTask;
}
