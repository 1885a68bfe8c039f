using Varnik.Client.Core;
using Varnik.Cloud;

namespace Varnik.Desktop.Platform;

/// <summary>
/// The local edition's cloud service, started in this process on loopback. It belongs to this process alone:
/// when its address is held (an app of the same edition that is still quitting), the start waits for it to
/// come free; when it stays held, the start fails with <see cref="EmbeddedServiceAddressTakenException"/>
/// and the app never talks to a service another process owns, which would vanish under it.
/// </summary>
public static class EmbeddedService
{
    public static CloudHost? Host { get; private set; }

    /// <summary>How long a start waits for a held address to come free: longer than a quitting app takes.</summary>
    public static TimeSpan AddressWait { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The process's exit code the service asks for: 0, or 3 when its address was held by another.</summary>
    public static int ExitCode { get; set; }

    /// <summary>How long the service may take to stop when the app quits.</summary>
    public static readonly TimeSpan StopBound = TimeSpan.FromSeconds(1.2);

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

    /// <summary>
    /// Before the window opens: whether this process can have the service's address, waiting up to
    /// <see cref="AddressWait"/> while another holds it (an app of this edition that is still quitting). True
    /// too when there is no embedded service to start.
    /// </summary>
    public static bool WaitForAddress(AppSettings settings)
    {
        var edition = settings.Edition;
        if (!edition.EmbeddedService) return true;
        var api = new Uri(edition.ApiBase);
        if (!api.IsLoopback || api.Port == 0) return true;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        bool toldWaiting = false;
        while (!AddressIsFree(api))
        {
            if (waited.Elapsed >= AddressWait) return false;
            if (!toldWaiting) Log.Info($"{api.Authority} is still held, perhaps by an app that is quitting: waiting for it.");
            toldWaiting = true;
            Thread.Sleep(100);
        }
        return true;
    }

    static bool AddressIsFree(Uri api)
    {
        var address = api.IsLoopback && api.Host == "localhost" ? System.Net.IPAddress.Loopback : System.Net.IPAddress.Parse(api.Host.Trim('[', ']'));
        var probe = new System.Net.Sockets.TcpListener(address, api.Port);
        try
        {
            probe.Start();
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
        finally { probe.Stop(); }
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
            var waited = System.Diagnostics.Stopwatch.StartNew();
            bool toldWaiting = false;
            while (true)
            {
                try
                {
                    Host = await CloudService.StartAsync(options);
                    Log.Info("Embedded cloud service listening on " + Host.HttpBase);
                    if (string.IsNullOrEmpty(edition.BrokerCa) && !string.IsNullOrEmpty(Host.BrokerCaPath)) edition.BrokerCa = Host.BrokerCaPath;
                    return;
                }
                catch (CloudPortInUseException e)
                {
                    if (waited.Elapsed >= AddressWait)
                    {
                        Log.Error($"The embedded cloud service cannot listen on {options.HttpUrl}: another program holds the address (another Varnik of this edition?).");
                        throw new EmbeddedServiceAddressTakenException(options.HttpUrl, e);
                    }
                    if (!toldWaiting) Log.Info($"{options.HttpUrl} is still held, perhaps by an app that is quitting: waiting for it.");
                    toldWaiting = true;
                    await Task.Delay(100);
                }
                catch (Exception e)
                {
                    Log.Error("The embedded cloud service did not start: " + e.Message);
                    return;
                }
            }
        });
    }

    public static Task StopAsync() => Host == null ? Task.CompletedTask : StopHost();

    /// <summary>
    /// Stops the service as the app quits, waiting at most a little longer than the stop's own bound. The stop
    /// runs on the pool: the caller is the main thread, whose queue runs no more, and a continuation posted to
    /// it would wait for ever. False when the service was left to end with the process.
    /// </summary>
    public static bool Stop() => Task.Run(StopAsync).Wait(StopBound + TimeSpan.FromSeconds(0.3));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static async Task StopHost()
    {
        if (Host != null) await Host.StopAsync(StopBound);
        Host = null;
    }
}

/// <summary>The embedded service's address stayed held by another program: the app cannot run on it.</summary>
public sealed class EmbeddedServiceAddressTakenException(string url, Exception inner)
    : IOException($"The address {url} is held by another program.", inner)
{
    public string Url { get; } = url;
}
