namespace Varnik.Cloud;

/// <summary>A running stand-in service. Dispose (or StopAsync) shuts it down.</summary>
public sealed class CloudHost : IAsyncDisposable
{
    private readonly WebApplication m_App;
    private readonly IReadOnlyList<ICloudModule> m_Modules;
    private readonly CloudRuntime m_Runtime;
    private int m_Stopped;

    internal CloudHost(WebApplication app, IReadOnlyList<ICloudModule> modules, CloudRuntime runtime, Uri httpBase, string dataDir)
    {
        m_App = app;
        m_Modules = modules;
        m_Runtime = runtime;
        HttpBase = httpBase;
        DataDir = dataDir;
    }

    /// <summary>Base address of the HTTP API, ending with "/".</summary>
    public Uri HttpBase { get; }

    public string DataDir { get; }

    /// <summary>PEM of the broker's root certificate; empty while no broker runs.</summary>
    public string BrokerCaPath => m_Runtime.BrokerCaPath;

    public IServiceProvider Services => m_App.Services;

    /// <summary>How long a stop waits for the parts before it lets them go: a quitting app must not hang on one.</summary>
    public static readonly TimeSpan DefaultStopBound = TimeSpan.FromSeconds(1.5);

    public Task StopAsync() => StopAsync(DefaultStopBound);

    /// <summary>
    /// Stops the parts, each given what is left of <paramref name="bound"/>. The plant goes first (it feeds
    /// the broker, the push gateway and the database); the other parts then stop together; the HTTP listener
    /// closes last, so that once its port is free the broker's is too and a new copy can start whole.
    /// </summary>
    public async Task StopAsync(TimeSpan bound)
    {
        if (Interlocked.Exchange(ref m_Stopped, 1) != 0) return;
        using var giveUp = new CancellationTokenSource(bound);
        if (m_Modules.Count > 0) await Bounded(m_Modules[^1], giveUp.Token);
        await Task.WhenAll(m_Modules.Take(m_Modules.Count - 1).Select(m => Bounded(m, giveUp.Token)));
        // A request still running when the bound passes is cut off rather than waited for.
        try { await m_App.StopAsync(giveUp.Token); }
        catch (Exception e) { Console.Error.WriteLine($"Stopping the HTTP listener failed: {e.Message}"); }
        await m_App.DisposeAsync();
    }

    static async Task Bounded(ICloudModule module, CancellationToken giveUp)
    {
        try
        {
            await module.StopAsync().WaitAsync(giveUp);
        }
        catch (OperationCanceledException) when (giveUp.IsCancellationRequested)
        {
            Console.Error.WriteLine($"Stopping {module.GetType().Name} took too long: left to end with the process");
        }
        catch (Exception e) { Console.Error.WriteLine($"Stopping {module.GetType().Name} failed: {e.Message}"); }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

/// <summary>Facts that modules learn while they start and the host reports (the broker's root, for one).</summary>
public sealed class CloudRuntime
{
    public string BrokerCaPath { get; set; } = "";
}

/// <summary>The HTTP port is taken: usually another copy of the service, which the caller may simply use.</summary>
public sealed class CloudPortInUseException(string url, Exception inner)
    : IOException($"The stand-in cloud service cannot listen on {url}: the address is already in use.", inner)
{
    public string Url { get; } = url;
}
