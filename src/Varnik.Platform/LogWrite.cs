using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Varnik.Client.Core;

namespace Varnik.Platform;

/// <summary>
/// Copies the platform log into a text file in the data folder, one file per start of the app, and keeps only
/// today's files: the first start of a new day deletes the folder of earlier days. A second start within the same
/// minute appends to that minute's file; a file that grows past its cap rolls over to a second one, so the log never
/// fills the disk. A folder or a file that cannot be written ends file logging with one console line; the app runs on.
/// </summary>
public sealed class LogWrite : SingleInstance<LogWrite>, IDisposable
{
    public const string FolderName = "Log";
    public const string MarkerFile = "LogTime.txt";
    public const string FileSuffix = "_Log.txt";
    /// <summary>The file a full log rolls over into (the one before it is replaced).</summary>
    public const string RolledSuffix = "_Log.1.txt";
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes every entry in the long form.</summary>
    public bool allDisplay;
    /// <summary>Writes plain entries.</summary>
    public bool logDisplay = true;
    /// <summary>Writes warnings.</summary>
    public bool warningDisplay = true;
    /// <summary>Echoes entries of the direct <see cref="Log(string, string, string)"/> to the console.</summary>
    public bool logData;

    public string path { get; }
    public bool isSaveLog { get; private set; } = true;
    public string saveLogTime { get; private set; } = "";
    /// <summary>The file this start writes to; empty until it is open.</summary>
    public string FilePath { get; private set; } = "";

    readonly long m_MaxBytes;
    readonly Func<DateTime> m_Now;
    readonly Action<string> m_Console;
    readonly object m_Gate = new();
    FileStream? m_Stream;
    StreamWriter? m_Writer;
    bool m_Listening;

    /// <param name="dataFolder">The app's private data folder; the log folder goes inside it.</param>
    /// <param name="maxBytes">The size at which the file rolls over.</param>
    /// <param name="now">The local clock, for tests.</param>
    /// <param name="console">Where the one line about a failure goes.</param>
    public LogWrite(string dataFolder, long maxBytes = DefaultMaxBytes, Func<DateTime>? now = null, Action<string>? console = null)
    {
        path = Path.Combine(dataFolder, FolderName);
        m_MaxBytes = Math.Max(1024, maxBytes);
        m_Now = now ?? (() => DateTime.Now);
        m_Console = console ?? Console.Error.WriteLine;
    }

    /// <summary>Checks the folder's day, opens this start's file and starts listening.</summary>
    public void Start()
    {
        if (IsInert || m_Listening) return;
        var now = m_Now();
        string today = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        try
        {
            string marker = Path.Combine(path, MarkerFile);
            if (File.Exists(marker))
            {
                saveLogTime = File.ReadAllText(marker);
                if (saveLogTime != today) Directory.Delete(path, recursive: true);
            }
            if (!isSaveLog) return;
            PrivateFiles.EnsureFolder(path);
            File.WriteAllText(marker, today, Utf8);
            saveLogTime = today;
            FilePath = Path.Combine(path, now.ToString("yyyy-MM-dd_HH-mm", CultureInfo.InvariantCulture) + FileSuffix);
            Open();
        }
        catch (Exception e)
        {
            Stop("the log folder " + path + " cannot be used: " + e.Message);
            return;
        }
        m_Listening = true;
        Client.Core.Log.Logged += OnLogged;
    }

    void Open()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        m_Stream = new FileStream(FilePath, options);
        m_Writer = new StreamWriter(m_Stream, Utf8);
    }

    /// <summary>The platform log's entries, by kind: what the switches let through, flushed at once.</summary>
    void OnLogged(LogLevel level, string message)
    {
        string kind = KindName(level);
        string time = m_Now().ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture);
        string? entry =
            allDisplay ? time + " [" + kind + "]" + Environment.NewLine + message + Environment.NewLine + Environment.NewLine :
            level switch
            {
                LogLevel.Warning => warningDisplay ? Short(time, kind, message) : null,
                LogLevel.Info or LogLevel.Debug => logDisplay ? Short(time, kind, message) : null,
                // Errors are what a log file is read for: always written.
                _ => Short(time, kind, message),
            };
        if (entry != null) Write(entry, flush: true);
    }

    static string Short(string time, string kind, string message) => time + " [" + kind + "][] : " + message + Environment.NewLine;

    /// <summary>The platform log's name of a kind.</summary>
    public static string KindName(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => "Log",
    };

    /// <summary>Writes one entry straight to the file, naming the calling class and method; never throws.</summary>
    public void Log(string message, [CallerFilePath] string callerFile = "", [CallerMemberName] string callerMember = "")
    {
        if (logDisplay || allDisplay)
        {
            Client.Core.Log.Info("請檢測是否調用了Console.LogStart方法，或者關閉控制台日誌寫入與所有數據寫入項");
            return;
        }
        if (logData) Console.WriteLine(message);
        if (!isSaveLog) return;
        string time = m_Now().ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture);
        Write(time + " [" + Path.GetFileNameWithoutExtension(callerFile) + "." + callerMember + "] : " + message + Environment.NewLine, flush: false);
    }

    void Write(string entry, bool flush)
    {
        lock (m_Gate)
        {
            if (m_Writer == null) return;
            try
            {
                if (m_Stream!.Length + Utf8.GetByteCount(entry) > m_MaxBytes) Roll();
                m_Writer!.Write(entry);
                if (flush) m_Writer.Flush();
            }
            catch (Exception e)
            {
                Stop("the log file " + FilePath + " cannot be written: " + e.Message);
            }
        }
    }

    /// <summary>The full file becomes the rolled one (replacing an earlier roll) and this start goes on in a fresh file.</summary>
    void Roll()
    {
        m_Writer!.Flush();
        m_Writer.Dispose();
        m_Writer = null;
        m_Stream = null;
        File.Move(FilePath, FilePath[..^FileSuffix.Length] + RolledSuffix, overwrite: true);
        Open();
    }

    void Stop(string why)
    {
        isSaveLog = false;
        lock (m_Gate)
        {
            try { m_Writer?.Dispose(); } catch (IOException) { }
            m_Writer = null;
            m_Stream = null;
        }
        if (m_Listening)
        {
            m_Listening = false;
            Client.Core.Log.Logged -= OnLogged;
        }
        m_Console("Log file off: " + why);
    }

    /// <summary>At the end of the app: the file is closed and the listener removed.</summary>
    public void Dispose()
    {
        if (m_Listening)
        {
            m_Listening = false;
            Client.Core.Log.Logged -= OnLogged;
        }
        lock (m_Gate)
        {
            try { m_Writer?.Dispose(); } catch (IOException) { }
            m_Writer = null;
            m_Stream = null;
        }
    }
}
