using System.Security.Cryptography;
using System.Text;

namespace Gomoku.Server.Data;

/// <summary>
/// A stored password: the algorithm, its iteration count, the salt and the derived key. Each
/// hash keeps its own count, so raising the setting later leaves older accounts working.
/// </summary>
public sealed record PasswordHash(string Algorithm, int Iterations, byte[] Salt, byte[] Key)
{
    public const string Pbkdf2Sha256 = "pbkdf2-sha256";

    private const int SaltBytes = 16;
    private const int KeyBytes = 32;

    public static PasswordHash Create(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Pbkdf2Sha256, iterations, salt, Derive(password, salt, iterations));
    }

    public bool Verify(string password)
    {
        if (Algorithm != Pbkdf2Sha256 || Iterations < 1 || Salt.Length == 0 || Key.Length != KeyBytes)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Derive(password, Salt, Iterations), Key);
    }

    // Never printed: the record's generated ToString would show the key bytes' type only, but a
    // hash has no business in a log line at all.
    public override string ToString() => $"{Algorithm}({Iterations})";

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, KeyBytes);
}
