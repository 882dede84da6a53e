/*
 * Turns passwords into self-describing texts and checks passwords against them. Create draws a
 * random salt and Verify reads salt and iteration count back from the text; both then run the same
 * PBKDF2 step in Derive, so equal passwords give equal hashes only under the same salt and count.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Veluna.Infrastructure.Api.Stub.Server;

/// <summary>Salted one-way hashes of passwords, stored as "pbkdf2-sha256$ITERATIONS$SALT$HASH" (Base64 parts).</summary>
public static class PasswordHash
{
    /// <summary>
    /// Applies to new hashes only: Verify uses the count stored in the text, so changing this keeps
    /// older texts valid.
    /// </summary>
    public const int DefaultIterations = 100_000;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Create(string? password, int iterations = DefaultIterations)
    {
        Span<byte> salt = stackalloc byte[SaltBytes];
        RandomNumberGenerator.Fill(salt);
        byte[] hash = Derive(password, salt, iterations);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Hashes the given password with the stored salt and compares; a stored text of another form never matches.</summary>
    public static bool Verify(string? password, string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return false;
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        // NumberStyles.None refuses signs and spaces, and a number too large for int fails to
        // parse. Zero is refused because Pbkdf2 throws on it.
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations <= 0) return false;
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
        if (expected.Length != HashBytes) return false;
        // Compares in a time that does not depend on where the bytes differ.
        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);
    }

    private static byte[] Derive(string? password, ReadOnlySpan<byte> salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password ?? ""), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
