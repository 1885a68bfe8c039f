namespace Varnik.Client.Core;

/// <summary>Debug entries are written only when <see cref="Log.DebugEnabled"/> is set.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>
/// The platform log. Every diagnostic of the app goes through here; listeners (the console sink,
/// the log-file writer, tests) subscribe to <see cref="Logged"/>.
/// Never pass a password, a token or a form value to it.
/// </summary>
public static class Log
{
    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Logged;

    /// <summary>Off unless asked for: detail too voluminous for every run (each live payload, for one).</summary>
    public static bool DebugEnabled { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Written only while <see cref="DebugEnabled"/>; callers that build a costly text check it first.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !DebugEnabled) return;
        var handlers = Logged;
        if (handlers == null) return;
        foreach (Action<LogLevel, string> h in handlers.GetInvocationList())
        {
            try { h(level, message); }
            catch { /* a failing sink must never take the app down */ }
        }
    }
}
