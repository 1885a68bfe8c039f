using Varnik.Client.Core;
using Varnik.Cloud;

namespace Varnik.Desktop.Platform;

/// <summary>
/// The local edition's cloud service, started in this process on loopback. When another app instance already
/// runs it on the same address, that one is used.
/// </summary>
public static class EmbeddedService
{
    public static CloudHost? Host { get; private set; }

    /// <summary>Starts the service in the background; the task ends when it answers (or could not start).</summary>
    public static Task Start(AppSettings settings)
    {
        var edition = settings.Edition;
        if (!edition.EmbeddedService) return Task.CompletedTask;
        var api = new Uri(edition.ApiBase);
        if (!api.IsLoopback)
        {
            Log.Warning("The embedded service runs only on a loopback address; the API base is " + api.Host + ".");
            return Task.CompletedTask;
        }
        return StartOnLoopback(settings, api);
    }

    // Kept apart so that an edition without the service never loads the service's assemblies (a megabyte).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static Task StartOnLoopback(AppSettings settings, Uri api)
    {
        var edition = settings.Edition;
        var options = new CloudOptions
        {
            HttpUrl = $"{api.Scheme}://{api.Host}:{api.Port}",
            DataDir = settings.ServiceDataDir,
            SystemId = edition.SystemId,
            MqttPort = edition.BrokerPort,
            BrokerUser = edition.BrokerUser,
            BrokerPassword = edition.BrokerPassword,
            // The broker takes the login the edition speaks: an app logging in with its session keeps the shared
            // login out, as whoever holds that would hear every site.
            BrokerAuth = edition.BrokerAuth,
            // The fault routes stay off unless the person running the app asks for them.
            AdminToken = Environment.GetEnvironmentVariable("VARNIK_CLOUD_ADMIN_TOKEN") ?? "",
        };
        return Task.Run(async () =>
        {
            try
            {
                Host = await CloudService.StartAsync(options);
                Log.Info("Embedded cloud service listening on " + Host.HttpBase);
                if (string.IsNullOrEmpty(edition.BrokerCa) && !string.IsNullOrEmpty(Host.BrokerCaPath)) edition.BrokerCa = Host.BrokerCaPath;
            }
            catch (CloudPortInUseException)
            {
                Log.Info("A cloud service already answers on " + options.HttpUrl + ": using it.");
            }
            catch (Exception e)
            {
                Log.Error("The embedded cloud service did not start: " + e.Message);
            }
        });
    }

    public static Task StopAsync() => Host == null ? Task.CompletedTask : StopHost();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static async Task StopHost()
    {
        if (Host != null) await Host.StopAsync();
        Host = null;
    }
}
