/*
 * Subscribes to the static log event on construction and unsubscribes on disposal, so entries pile
 * up in arrival order for just the object's lifetime.
 */
using Varnik.Client.Core;

namespace Varnik.Client.Tests;

/// <summary>Collects what is logged while it lives.</summary>
sealed class LogCapture : IDisposable
{
    public List<(LogLevel Level, string Message)> Entries { get; } = new();

    public LogCapture() => Log.Logged += OnLogged;

    void OnLogged(LogLevel level, string message) => Entries.Add((level, message));

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose() => Log.Logged -= OnLogged;
}
