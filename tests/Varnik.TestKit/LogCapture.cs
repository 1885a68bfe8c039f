/*
 * Subscribes to the log on construction and gathers entries until disposed, so it must exist
 * before the code whose messages matter.
 */
using Varnik.Client.Core;

namespace Varnik.TestKit;

/// <summary>Collects what is logged while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public List<(LogLevel Level, string Message)> Entries { get; } = new();

    public LogCapture() => Log.Logged += OnLogged;

    public IEnumerable<string> Errors => Snapshot().Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public bool Contains(string message) => Snapshot().Any(e => e.Message == message);

    public bool Has(LogLevel level, string text) => Snapshot().Any(e => e.Level == level && e.Message.Contains(text));

    List<(LogLevel Level, string Message)> Snapshot()
    {
        // Queries run over a copy taken under the lock OnLogged uses, so logging from another
        // thread cannot change the list during enumeration.
        lock (Entries) return Entries.ToList();
    }

    void OnLogged(LogLevel level, string message)
    {
        lock (Entries) Entries.Add((level, message));
    }

    public void Dispose() => Log.Logged -= OnLogged;
}
