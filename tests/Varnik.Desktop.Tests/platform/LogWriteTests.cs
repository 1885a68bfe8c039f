/*
 * Drives LogWrite through the app's static Log, using a temporary folder, a clock the tests set by
 * hand and a list in place of the console. Start makes and registers each writer, and messages
 * sent to Log then land in its file. Tests move the clock to play a later start or a new day, then
 * read the files back. Dispose closes the writers before the folder is deleted.
 */
using Varnik.TestKit;
using Varnik.Client.Core;
using Varnik.Platform;

namespace Varnik.Desktop.Tests.Platform;

/// <summary>
/// The log file: one per start, today's only, appended within a minute, capped, and never a reason for the app to fail.
/// In the app's collection, because the app's own log file is the one registered instance and these make their own.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class LogWriteTests : IDisposable
{
    readonly TempFolder m_Folder = new();
    readonly List<string> m_Console = new();
    /// <summary>
    /// Holds every writer made, so that Dispose can close those a test leaves open.
    /// </summary>
    readonly List<LogWrite> m_Made = new();
    /// <summary>
    /// Writers read this through a lambda, so changing it also moves the time for a writer already
    /// running.
    /// </summary>
    DateTime m_Now = new(2024, 3, 1, 9, 5, 30);

    public void Dispose()
    {
        // The files must be closed before the folder goes, since Windows does not delete a file
        // that is held open without delete sharing.
        foreach (var w in m_Made) w.Dispose();
        LogWrite.ResetInstance();
        m_Folder.Dispose();
    }

    string LogFolder => Path.Combine(m_Folder.Path, LogWrite.FolderName);

    LogWrite Start(long maxBytes = LogWrite.DefaultMaxBytes)
    {
        // Only one writer is registered at a time, so the previous one is cleared before another
        // starts.
        LogWrite.ResetInstance();
        var w = new LogWrite(m_Folder.Path, maxBytes, () => m_Now, m_Console.Add);
        m_Made.Add(w);
        w.Start();
        return w;
    }

    static string Read(string path)
    {
        // The writer may still have the file open for writing, so the reader must share both
        // writing and deleting.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void A_first_start_makes_the_folder_the_day_marker_and_a_file_named_by_the_start_minute()
    {
        var w = Start();
        Log.Info("hello");
        Log.Warning("careful");
        Log.Error("broken");
        Assert.Equal("2024-03-01", File.ReadAllText(Path.Combine(LogFolder, LogWrite.MarkerFile)));
        Assert.Equal(Path.Combine(LogFolder, "2024-03-01_09-05_Log.txt"), w.FilePath);
        var lines = Read(w.FilePath).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Other lines may be in the file, so only the three sent here are compared. Their time has
        // seconds, while the file name stops at the minute.
        Assert.Equal(new[]
        {
            "2024/03/01 09:05:30 [Log][] : hello",
            "2024/03/01 09:05:30 [Warning][] : careful",
            "2024/03/01 09:05:30 [Error][] : broken",
        }, lines.Where(l => l.EndsWith("hello") || l.EndsWith("careful") || l.EndsWith("broken")));
        // These three bytes are the UTF-8 byte order mark. The check needs raw bytes, because
        // StreamReader would silently skip the mark.
        Assert.False(File.ReadAllBytes(w.FilePath).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Fact]
    public void With_the_switches_off_only_errors_reach_the_file()
    {
        var w = Start();
        w.logDisplay = false;
        w.warningDisplay = false;
        Log.Info("plain");
        Log.Warning("warned");
        Log.Error("failed");
        string text = Read(w.FilePath);
        Assert.DoesNotContain("plain", text);
        Assert.DoesNotContain("warned", text);
        Assert.Contains("failed", text);
    }

    [Fact]
    public void A_second_start_in_the_same_minute_appends_and_the_next_day_starts_from_an_empty_folder()
    {
        var first = Start();
        Log.Info("first start");
        first.Dispose();
        // 09:05:30 becomes 09:05:50, still the same minute and so the same file name.
        m_Now = m_Now.AddSeconds(20);
        var second = Start();
        Log.Info("second start");
        Assert.Equal(first.FilePath, second.FilePath);
        string text = Read(second.FilePath);
        // IndexOf gives -1 for a missing text, which would pass the order check by itself; hence
        // the added Contains.
        Assert.True(text.IndexOf("first start") < text.IndexOf("second start") && text.Contains("first start"), text);
        second.Dispose();

        // The day now differs from the one in the marker, so the earlier file must go and the
        // marker must change.
        m_Now = new DateTime(2024, 3, 2, 8, 0, 0);
        var nextDay = Start();
        Assert.Equal(new[] { "2024-03-02_08-00_Log.txt", LogWrite.MarkerFile },
            Directory.GetFiles(LogFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("2024-03-02", File.ReadAllText(Path.Combine(LogFolder, LogWrite.MarkerFile)));
        Assert.DoesNotContain("first start", Read(nextDay.FilePath));
    }

    [Fact]
    public void A_file_past_its_cap_rolls_over_so_the_log_stays_bounded()
    {
        var w = Start(maxBytes: 4096);
        // Each line has at least 78 characters, over 31,000 in all against a cap of 4096, so the
        // file has to roll over repeatedly.
        for (int i = 0; i < 400; i++) Log.Info("entry " + i + " " + new string('x', 40));
        string rolled = w.FilePath[..^LogWrite.FileSuffix.Length] + LogWrite.RolledSuffix;
        Assert.True(File.Exists(rolled));
        Assert.InRange(new FileInfo(w.FilePath).Length, 1, 4096);
        Assert.InRange(new FileInfo(rolled).Length, 1, 4096);
        // The newest entry must be in the current file, not in the rolled one.
        Assert.Contains("entry 399 ", Read(w.FilePath));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_turns_file_logging_off_with_one_console_line()
    {
        // A plain file already bears the folder's name, so creating the folder fails whatever
        // rights the user has.
        File.WriteAllText(LogFolder, "a file where the folder should be");
        var w = Start();
        Log.Info("after the failure");
        Log.Error("and another");
        Assert.False(w.isSaveLog);
        // Two messages follow the failure, yet the console gets one line: logging is off and does
        // not try again.
        Assert.Single(m_Console);
        Assert.StartsWith("Log file off: ", m_Console[0]);
    }
}
