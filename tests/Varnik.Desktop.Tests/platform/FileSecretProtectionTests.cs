/*
 * Pins how FileSecretProtection turns secrets into storable text with a key file kept in a folder.
 * Instances over the same folder share that key, which is how the tests play a restart; an
 * instance over another folder stands for a foreign key. Text that cannot be opened must give
 * false, not an exception. The last test joins the protection to GameLocalData and a file store,
 * and follows a password through saving, restarting and logging.
 */
using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.Client.Seams;
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.Platform;

public class FileSecretProtectionTests
{
    [Theory]
    [InlineData("pw")]
    [InlineData("")]
    [InlineData("密碼 with, \"quotes\" and \\ backslash")]
    public void Protected_text_is_printable_and_comes_back_after_a_restart(string secret)
    {
        using var dir = new TempFolder();
        string protectedText = FileSecretProtection.InFolder(dir.Path).Protect(secret);
        Assert.StartsWith(ProtectedText.Prefix, protectedText);
        // Space to tilde is the printable ASCII range, so even a Chinese secret must come out in
        // plain characters.
        Assert.All(protectedText, c => Assert.InRange(c, ' ', '~'));

        // A second instance opens the text, so the key must have been read back from the folder.
        Assert.True(FileSecretProtection.InFolder(dir.Path).TryUnprotect(protectedText, out var clear));
        Assert.Equal(secret, clear);
    }

    [Fact]
    public void The_same_secret_protects_differently_each_time()
    {
        using var dir = new TempFolder();
        var protection = FileSecretProtection.InFolder(dir.Path);
        // Were the results equal, anyone reading the stored texts could tell which secrets are the
        // same.
        Assert.NotEqual(protection.Protect("pw"), protection.Protect("pw"));
    }

    [Fact]
    public void Tampered_text_another_key_and_clear_text_are_refused()
    {
        using var dir = new TempFolder();
        using var other = new TempFolder();
        var protection = FileSecretProtection.InFolder(dir.Path);
        string text = protection.Protect("pw");
        char[] chars = text.ToCharArray();
        // Changes one character within the protected part, past the prefix. The choice between A
        // and B guarantees a real change, whichever character stood there.
        int i = ProtectedText.Prefix.Length + 20;
        chars[i] = chars[i] == 'A' ? 'B' : 'A';

        Assert.False(protection.TryUnprotect(new string(chars), out _));
        Assert.False(FileSecretProtection.InFolder(other.Path).TryUnprotect(text, out _));
        Assert.False(protection.TryUnprotect("plain-password", out _));
        // The prefix is right but the rest was not made by Protect, so recognising the prefix
        // alone must not be enough.
        Assert.False(protection.TryUnprotect(ProtectedText.Prefix + "###", out _));
    }

    [Fact]
    public void The_key_file_is_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        // Protecting something first makes sure that the key file exists.
        FileSecretProtection.InFolder(dir.Path).Protect("pw");
        string key = dir.File(FileSecretProtection.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // The length is exact, so a header or line break added to the file would fail here.
        Assert.Equal(32, new FileInfo(key).Length);
    }

    [Fact]
    public void A_damaged_key_file_is_replaced_and_old_secrets_read_as_lost()
    {
        using var dir = new TempFolder();
        string old = FileSecretProtection.InFolder(dir.Path).Protect("pw");
        // Five characters cannot be a key of the 32 bytes expected above. The new instance must
        // make another key, with which the old text no longer opens.
        File.WriteAllText(dir.File(FileSecretProtection.FileName), "short");

        var protection = FileSecretProtection.InFolder(dir.Path);
        Assert.False(protection.TryUnprotect(old, out _));
        string fresh = protection.Protect("new");
        // A further instance proves that the new key was written to the folder and not just held
        // in memory.
        Assert.True(FileSecretProtection.InFolder(dir.Path).TryUnprotect(fresh, out var clear));
        Assert.Equal("new", clear);
    }

    [Fact]
    public void The_store_file_never_holds_the_password_in_clear_and_logs_never_show_it()
    {
        const string password = "Tr1cky-Passw0rd";
        using var dir = new TempFolder();
        var logged = new List<string>();
        // Takes messages of every level, as the password must appear in none of them.
        Action<LogLevel, string> sink = (_, m) => logged.Add(m);
        Log.Logged += sink;
        try
        {
            // These members are static, so the test replaces them with its own before loading, and
            // the finally block puts fresh ones back for the tests that follow.
            GameLocalData.Store = FileKeyValueStore.InFolder(dir.Path);
            GameLocalData.Protection = FileSecretProtection.InFolder(dir.Path);
            GameLocalData.LoginData = new LoginData();
            GameLocalData.Language = new Language();
            GameLocalData.InitClientData("Mobile_varnik");
            LoginData.SaveLoginData("operator", password, true);

            string file = File.ReadAllText(dir.File(FileKeyValueStore.FileName));
            Assert.DoesNotContain(password, file);
            // Finding the user name proves that the login was saved, so the missing password is
            // not due to an empty file.
            Assert.Contains("operator", file);

            // A restart reads it back for the automatic login.
            GameLocalData.Store = FileKeyValueStore.InFolder(dir.Path);
            GameLocalData.Protection = FileSecretProtection.InFolder(dir.Path);
            // A fresh object drops the password held in memory; what is read below can come only
            // from the store.
            GameLocalData.LoginData = new LoginData();
            GameLocalData.InitClientData("Mobile_varnik");
            Assert.Equal(password, GameLocalData.LoginData.password);
        }
        finally
        {
            Log.Logged -= sink;
            GameLocalData.Store = new MemoryKeyValueStore();
            GameLocalData.Protection = null;
            GameLocalData.LoginData = new LoginData();
            GameLocalData.Language = new Language();
        }
        Assert.DoesNotContain(logged, m => m.Contains(password));
    }
}
