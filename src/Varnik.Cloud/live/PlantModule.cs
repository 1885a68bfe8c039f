using Microsoft.Extensions.DependencyInjection.Extensions;
using Varnik.Cloud.Data;
using Varnik.Cloud.Push;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Live;

/// <summary>
/// Plugs the simulated plant into the service host: the simulator, the alarm monitor, and the broker
/// faults on the admin path. With the service's database registered the plant runs on it (and follows
/// the set-value route through it); without one it runs on an in-memory plant. Needs the broker and push
/// gateway modules before it in the host's list.
/// </summary>
public sealed class PlantModule(PlantOptions? options = null, Func<HttpContext, bool>? isAdmin = null) : ICloudModule
{
    PlantSimulator? m_Simulator;
    PlantStore? m_Store;

    public void ConfigureServices(WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var hosted = HostSettings.IsHosted(services);
        services.AddSingleton(options ?? HostSettings.Plant(services));
        isAdmin ??= hosted ? Api.FaultModule.IsAdmin : BrokerFaultRoutes.LoopbackOnly;

        if (services.Any(d => d.ServiceType == typeof(PlantStore)))
        {
            services.TryAddSingleton<DatabasePlantData>();
            AddPorts<DatabasePlantData>(services);
        }
        services.TryAddSingleton<InMemoryPlantData>();
        AddPorts<InMemoryPlantData>(services);
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IPushSender>(sp => sp.GetRequiredService<PushGateway>());
        services.AddSingleton<AlarmMonitor>();
        services.AddSingleton<PlantSimulator>();
    }

    /// <summary>Registers one implementation for every data interface not registered yet.</summary>
    static void AddPorts<T>(IServiceCollection services) where T : class,
        IPlantCatalog, IReadingSink, IPlantLog, IAlertStore, IPushRecipients
    {
        services.TryAddSingleton<IPlantCatalog>(sp => sp.GetRequiredService<T>());
        services.TryAddSingleton<IReadingSink>(sp => sp.GetRequiredService<T>());
        services.TryAddSingleton<IPlantLog>(sp => sp.GetRequiredService<T>());
        services.TryAddSingleton<IAlertStore>(sp => sp.GetRequiredService<T>());
        services.TryAddSingleton<IPushRecipients>(sp => sp.GetRequiredService<T>());
    }

    public void Map(WebApplication app)
    {
        BrokerFaultRoutes.Map(app, isAdmin!);
        Push.PushAdminRoutes.Map(app, isAdmin!);
    }

    public Task StartAsync(IServiceProvider services, CancellationToken cancel)
    {
        m_Simulator = services.GetRequiredService<PlantSimulator>();
        // The set-value route checks rights, stores and logs the command; the plant then acts on it late.
        m_Store = services.GetService<PlantStore>();
        if (m_Store != null) m_Store.ControllerSet += OnControllerSet;
        m_Simulator.Start();
        return Task.CompletedTask;
    }

    void OnControllerSet(string equipmentId, int device, int address, float value) =>
        m_Simulator?.Follow(equipmentId, device, address, value);

    public async Task StopAsync()
    {
        if (m_Store != null) m_Store.ControllerSet -= OnControllerSet;
        if (m_Simulator != null) await m_Simulator.StopAsync();
    }
}
