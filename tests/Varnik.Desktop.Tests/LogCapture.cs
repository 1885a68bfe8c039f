/*
 * Records what Log.Logged raises from construction until Dispose, so a test can check it with Has;
 * an instance not disposed stays subscribed and goes on collecting.
 */
using Varnik.Client.Core;

namespace Varnik.Desktop.Tests;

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

    public void Dispose() => Log.Logged -= OnLog;
}
