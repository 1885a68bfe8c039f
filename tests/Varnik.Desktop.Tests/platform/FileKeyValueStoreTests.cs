/*
 * Pins how FileKeyValueStore keeps settings in one file. A restart is played by opening a second
 * store over the same file, which can know only what the first one wrote. Other tests cover a key
 * that changes its kind, a damaged file that is moved aside, and access rights on Unix. Each works
 * in a temporary folder of its own.
 */
using Varnik.Client.Core;
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.Platform;

public class FileKeyValueStoreTests
{
    [Fact]
    public void Values_survive_a_restart()
    {
        using var dir = new TempFolder();
        var store = FileKeyValueStore.InFolder(dir.Path);
        store.SetString("Mobile_varnik_GameData", "{\"languageKey\":\"en\"}");
        store.SetInt("StatusDisplayMethod", 2);
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        // The first store was neither closed nor told to save, so every change must already have
        // reached the file.
        var again = FileKeyValueStore.InFolder(dir.Path);
        Assert.Equal("{\"languageKey\":\"en\"}", again.GetString("Mobile_varnik_GameData"));
        Assert.Equal(2, again.GetInt("StatusDisplayMethod", -1));
        Assert.Equal(-1, again.GetInt("missing", -1));
        Assert.False(again.HasKey("gone"));
        // Every save replaces the file whole: no temporary file is left next to it.
        Assert.Equal(new[] { FileKeyValueStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_key_holds_either_a_text_or_a_number()
    {
        using var dir = new TempFolder();
        var store = FileKeyValueStore.InFolder(dir.Path);
        store.SetString("k", "text");
        store.SetInt("k", 7);
        // The number replaced the text: the key reads as absent text, not as "7".
        Assert.Null(store.GetString("k"));
        Assert.Equal(7, store.GetInt("k", -1));
    }

    [Theory]
    [InlineData("garbage that is not json")]
    [InlineData("{\"strings\":{\"a\":\"b\"")]      // truncated mid-write by hand
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"ints\":{\"a\":\"not a number\"}}")]
    public void A_damaged_file_is_set_aside_logged_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        string path = dir.File(FileKeyValueStore.FileName);
        File.WriteAllText(path, content);
        var errors = new List<string>();
        Action<LogLevel, string> sink = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        // The event is static, so the sink is attached only around the constructor, which does the
        // loading, and is removed even if that throws.
        Log.Logged += sink;
        FileKeyValueStore store;
        try { store = new FileKeyValueStore(path); }
        finally { Log.Logged -= sink; }

        Assert.False(store.HasKey("a"));
        // The store picks the ending of the name, hence the pattern. The content must be
        // unchanged, so that the settings can still be recovered by hand.
        var aside = Directory.GetFiles(dir.Path, FileKeyValueStore.FileName + ".broken-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(errors, e => e.Contains("damaged") && e.Contains(aside[0]));

        store.SetInt("a", 1);   // and it works on from there
        // Reading through a new store shows that a good file now stands in the damaged one's
        // place.
        Assert.Equal(1, new FileKeyValueStore(path).GetInt("a", -1));
    }

    [Fact]
    public void The_file_and_its_folder_are_private_to_the_user()
    {
        // Unix file modes cannot be read on Windows, so there the test ends without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        // This subfolder does not exist yet, so its mode comes from the store and not from
        // TempFolder.
        string folder = Path.Combine(dir.Path, "data");
        var store = FileKeyValueStore.InFolder(folder);
        store.SetInt("a", 1);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }
}
