using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Varnik.Cloud.Api;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud;

/// <summary>Starts the stand-in cloud service in this process: the app's local edition and the tests use it.</summary>
public static class CloudService
{
    /// <summary>The service's parts, in the order they are configured, mapped and started.</summary>
    private static List<ICloudModule> CreateModules() =>
    [
        new DatabaseModule(),
        new FaultModule(),
        new HttpApiModule(),
        new Live.MqttBrokerModule(),
        new Push.PushGatewayModule(),
        new Live.PlantModule(),
    ];

    /// <summary>
    /// Opens (and on first start seeds) the database, maps every route and starts listening.
    /// Throws <see cref="CloudPortInUseException"/> when the HTTP address is taken.
    /// </summary>
    public static async Task<CloudHost> StartAsync(CloudOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDir = options.ResolveDataDir();
        Directory.CreateDirectory(dataDir);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.WebHost.UseUrls(options.HttpUrl);
        // No call needs a large body; a bound keeps one request from filling memory.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = InputLimits.MaxBodyBytes);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A taken port is reported by the exception below; the host's own stack-trace log would only repeat it.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // The host must not take over the process's Ctrl+C and SIGTERM: the app (or Program.cs) owns them.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var runtime = new CloudRuntime();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(runtime);
        builder.Services.AddSingleton(new CloudPaths(dataDir));

        var modules = CreateModules();
        foreach (var m in modules) m.ConfigureServices(builder);
        var app = builder.Build();
        foreach (var m in modules) m.Map(app);

        try
        {
            await app.StartAsync(ct);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            await app.DisposeAsync();
            throw new CloudPortInUseException(options.HttpUrl, e);
        }

        var started = new List<ICloudModule>();
        try
        {
            foreach (var m in modules)
            {
                await m.StartAsync(app.Services, ct);
                started.Add(m);
            }
        }
        catch
        {
            for (var i = started.Count - 1; i >= 0; i--)
            {
                try { await started[i].StopAsync(); } catch { /* already failing: keep the first error */ }
            }
            await app.StopAsync(CancellationToken.None);
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var httpBase = new Uri(address.EndsWith('/') ? address : address + "/");
        return new CloudHost(app, modules, runtime, httpBase, dataDir);
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is AddressInUseException) return true;
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
        }
        return false;
    }
}

/// <summary>Where the service keeps its files.</summary>
public sealed record CloudPaths(string DataDir)
{
    public string DatabasePath => Path.Combine(DataDir, "varnik-cloud.db");
}

/// <summary>A host lifetime that leaves the process's signals alone; the owner stops the host.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
