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

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref m_Stopped, 1) != 0) return;
        for (var i = m_Modules.Count - 1; i >= 0; i--)
        {
            try { await m_Modules[i].StopAsync(); }
            catch (Exception e) { Console.Error.WriteLine($"Stopping {m_Modules[i].GetType().Name} failed: {e.Message}"); }
        }
        await m_App.StopAsync();
        await m_App.DisposeAsync();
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
