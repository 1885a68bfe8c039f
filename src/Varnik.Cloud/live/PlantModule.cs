using Microsoft.Extensions.DependencyInjection.Extensions;
using Varnik.Cloud.Push;

namespace Varnik.Cloud.Live;

/// <summary>
/// Plugs the simulated plant into the service host: the simulator, the alarm monitor, and the broker
/// faults on the admin path. The plant's data comes from whatever the host registered for the data
/// interfaces (the database); without one it runs on an in-memory plant. Needs the broker and push
/// gateway modules before it in the host's list.
/// </summary>
public sealed class PlantModule(PlantOptions options, Func<HttpContext, bool>? isAdmin = null) : ICloudModule
{
    PlantSimulator? m_Simulator;

    public void ConfigureServices(WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddSingleton(options);
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<InMemoryPlantData>();
        services.TryAddSingleton<IPlantCatalog>(sp => sp.GetRequiredService<InMemoryPlantData>());
        services.TryAddSingleton<IReadingSink>(sp => sp.GetRequiredService<InMemoryPlantData>());
        services.TryAddSingleton<IPlantLog>(sp => sp.GetRequiredService<InMemoryPlantData>());
        services.TryAddSingleton<IAlertStore>(sp => sp.GetRequiredService<InMemoryPlantData>());
        services.TryAddSingleton<IPushRecipients>(sp => sp.GetRequiredService<InMemoryPlantData>());
        services.TryAddSingleton<IPushSender>(sp => sp.GetRequiredService<PushGateway>());
        services.AddSingleton<AlarmMonitor>();
        services.AddSingleton<PlantSimulator>();
    }

    public void Map(WebApplication app) => BrokerFaultRoutes.Map(app, isAdmin ?? BrokerFaultRoutes.LoopbackOnly);

    public Task StartAsync(IServiceProvider services, CancellationToken cancel)
    {
        m_Simulator = services.GetRequiredService<PlantSimulator>();
        m_Simulator.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync() => m_Simulator?.StopAsync() ?? Task.CompletedTask;
}
