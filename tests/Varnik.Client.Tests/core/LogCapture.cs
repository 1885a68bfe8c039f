using Varnik.Client.Core;

namespace Varnik.Client.Tests;

/// <summary>Collects log entries while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public List<(LogLevel Level, string Message)> Entries { get; } = new();

    public LogCapture() => Log.Logged += OnLog;

    void OnLog(LogLevel level, string message)
    {
        lock (Entries) Entries.Add((level, message));
    }

    public bool Has(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text));

    /// <summary>The messages logged as errors.</summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>True when exactly this message was logged, at any level.</summary>
    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public void Dispose() => Log.Logged -= OnLog;
}
