namespace Varnik.Client.Seams;

/// <summary>Protects a secret (the saved password) with a per-user key kept apart from the store.</summary>
public interface ISecretProtection
{
    /// <summary>Encrypts <paramref name="clear"/> into a printable text.</summary>
    string Protect(string clear);
    /// <summary>Decrypts a text made by <see cref="Protect"/>; false when it is not one (or was tampered with).</summary>
    bool TryUnprotect(string protectedText, out string clear);
}
