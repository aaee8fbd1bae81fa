/*
 * Derives a password hash from a fresh random salt and packs all that is needed to repeat it into
 * one string. Verify takes the rounds, salt and hash length from that string, so hashes made with
 * another iteration count still check.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace XolServer.Auth;

/// <summary>Salted PBKDF2-SHA256 hashes, stored as "pbkdf2-sha256$rounds$salt$hash" so the round count can change.</summary>
internal static class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 has no '$', so the split in Verify yields exactly these four parts.
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string? stored)
    {
        var parts = stored?.Split('$');
        // A null stored value leaves parts null and fails the pattern; NumberStyles.None refuses
        // signs and spaces.
        if (parts is not { Length: 4 } || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        // Derived at the stored hash's length, because FixedTimeEquals is false for unequal
        // lengths.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
