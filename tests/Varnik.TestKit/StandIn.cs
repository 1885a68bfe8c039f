using Varnik.Cloud;

namespace Varnik.TestKit;

/// <summary>
/// The stand-in cloud service as a test starts it: a free loopback port, a fresh database in a folder of its
/// own (thrown away with it), no simulator and no broker unless the test asks, and cheap password hashing, as
/// tests log in often. The caller changes any option before the start.
/// </summary>
public sealed class StandIn : IAsyncDisposable
{
    /// <summary>The local edition's system identifier, which the app's default settings send.</summary>
    public const string LocalSystemId = "5f3c9a1e7b2d4c6f8a0e1b3d5c7f9a2e";

    public CloudHost Host { get; }
    public CloudOptions Options { get; }
    public Uri HttpBase => Host.HttpBase;
    public IServiceProvider Services => Host.Services;

    StandIn(CloudHost host, CloudOptions options)
    {
        Host = host;
        Options = options;
    }

    /// <summary>The options a test starts from.</summary>
    public static CloudOptions DefaultOptions() => new()
    {
        HttpUrl = "http://127.0.0.1:0",
        DataDir = Path.Combine(Path.GetTempPath(), "varnik-standin-" + Guid.NewGuid().ToString("N")),
        Reset = true, SystemId = LocalSystemId, Simulate = false, MqttPort = 0, PasswordIterations = 1_000,
    };

    public static async Task<StandIn> StartAsync(Action<CloudOptions>? configure = null)
    {
        var options = DefaultOptions();
        configure?.Invoke(options);
        return new StandIn(await CloudService.StartAsync(options), options);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.StopAsync();
        try { Directory.Delete(Options.DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
