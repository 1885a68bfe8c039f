/*
 * Subscribes to the static log event on construction and unsubscribes on Dispose, so an instance
 * left undisposed goes on collecting entries, and stays reachable, while later tests run.
 */
using Varnik.Client.Core;

namespace Varnik.Client.Tests;

/// <summary>Collects what is logged while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> m_entries = new();

    public LogCapture() => Log.Logged += OnLogged;

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => m_entries;

    /// <summary>
    /// Filters on each enumeration, so it also yields errors logged after the property was read.
    /// </summary>
    public IEnumerable<string> Errors => m_entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public bool Contains(string message) => m_entries.Any(e => e.Message == message);

    void OnLogged(LogLevel level, string message) => m_entries.Add((level, message));

    public void Dispose() => Log.Logged -= OnLogged;
}
