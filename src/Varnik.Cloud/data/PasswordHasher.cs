using System.Security.Cryptography;
using System.Text;

namespace Varnik.Cloud.Data;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes, written as "pbkdf2-sha256$rounds$salt$hash" (Base64 parts),
/// so the number of rounds can change without breaking stored hashes.
/// </summary>
public static class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored) => Verify(password, stored, out _);

    /// <param name="rounds">The PBKDF2 rounds this check spent (0 when the stored hash is unreadable).</param>
    public static bool Verify(string password, string stored, out int rounds)
    {
        rounds = 0;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        rounds = iterations;
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
