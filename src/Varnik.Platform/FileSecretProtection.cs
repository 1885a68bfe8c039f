using System.Security.Cryptography;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>
/// Protects the saved password with AES-256-GCM under a random key made for this user on first use and
/// kept in its own owner-only file, apart from the settings file. The protected form is printable text:
/// the prefix, then base64 of nonce, tag and cipher text. A changed byte or another user's key fails the
/// tag check, so a tampered value is never taken for a password.
/// </summary>
public sealed class FileSecretProtection : ISecretProtection
{
    public const string FileName = "secret.key";
    const int KeySize = 32, NonceSize = 12, TagSize = 16;

    readonly string m_keyPath;
    byte[]? m_key;

    public static FileSecretProtection InFolder(string dataDir) => new(Path.Combine(dataDir, FileName));

    public FileSecretProtection(string keyPath) => m_keyPath = Path.GetFullPath(keyPath);

    public string Protect(string clear)
    {
        byte[] key = GetOrCreateKey();
        byte[] plain = System.Text.Encoding.UTF8.GetBytes(clear);
        byte[] packed = new byte[NonceSize + TagSize + plain.Length];
        var nonce = packed.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, packed.AsSpan(NonceSize + TagSize), packed.AsSpan(NonceSize, TagSize));
        CryptographicOperations.ZeroMemory(plain);
        return ProtectedText.Prefix + Convert.ToBase64String(packed);
    }

    public bool TryUnprotect(string protectedText, out string clear)
    {
        clear = "";
        if (!ProtectedText.LooksProtected(protectedText)) return false;
        byte[] packed;
        try { packed = Convert.FromBase64String(protectedText[ProtectedText.Prefix.Length..]); }
        catch (FormatException) { return false; }
        if (packed.Length < NonceSize + TagSize) return false;
        byte[]? key = ReadKey();
        if (key == null) return false;
        byte[] plain = new byte[packed.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(packed.AsSpan(0, NonceSize), packed.AsSpan(NonceSize + TagSize), packed.AsSpan(NonceSize, TagSize), plain);
        }
        catch (CryptographicException) { return false; }
        clear = System.Text.Encoding.UTF8.GetString(plain);
        CryptographicOperations.ZeroMemory(plain);
        return true;
    }

    byte[]? ReadKey()
    {
        if (m_key != null) return m_key;
        if (!File.Exists(m_keyPath)) return null;
        try
        {
            byte[] key = File.ReadAllBytes(m_keyPath);
            if (key.Length != KeySize)
            {
                Log.Error($"The key file {m_keyPath} is damaged; saved passwords cannot be read.");
                return null;
            }
            TightenPermissions();
            return m_key = key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The key file {m_keyPath} cannot be read: {e.Message}");
            return null;
        }
    }

    byte[] GetOrCreateKey()
    {
        var key = ReadKey();
        if (key != null) return key;
        if (File.Exists(m_keyPath))
        {
            string? aside = PrivateFiles.SetAside(m_keyPath);
            Log.Warning($"A new key replaces the damaged key file{(aside != null ? ", kept as " + aside : "")}.");
        }
        key = RandomNumberGenerator.GetBytes(KeySize);
        PrivateFiles.WriteAtomically(m_keyPath, key);
        return m_key = key;
    }

    /// <summary>A key file copied in with looser rights is made owner-only again.</summary>
    void TightenPermissions()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(m_keyPath);
            var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            if ((mode & ~owner) != 0) File.SetUnixFileMode(m_keyPath, mode & owner);
        }
        catch (Exception) { /* not ours to change: reading still works */ }
    }
}
