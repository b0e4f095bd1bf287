using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Data;

/// <summary>
/// A stored password: the algorithm, one number whose meaning the algorithm gives (PBKDF2's
/// iteration count, the server key's id of a keyed hash, Argon2id's passes), the salt and the
/// derived key. Every hash keeps what it needs to be checked, so changing how new hashes are
/// made leaves older accounts working.
/// </summary>
public sealed record PasswordHash(string Algorithm, int Iterations, byte[] Salt, byte[] Key)
{
    /// <summary>The hash of earlier versions, only verified now and replaced on the next login.</summary>
    public const string Pbkdf2Sha256 = "pbkdf2-sha256";

    /// <summary>HMAC-SHA-256 with the server key over the salt and the password; Iterations holds the key's id.</summary>
    public const string HmacSha256 = "hmac-sha256";

    /// <summary>Argon2id; the algorithm text carries memory and lanes, Iterations the passes.</summary>
    public const string Argon2idPrefix = "argon2id";

    internal const int SaltBytes = 16;
    internal const int KeyBytes = 32;

    /// <summary>A PBKDF2 hash as earlier versions made them (for migrations and tests); new accounts get theirs from <see cref="PasswordHasher"/>.</summary>
    public static PasswordHash Create(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Pbkdf2Sha256, iterations, salt, DerivePbkdf2(password, salt, iterations));
    }

    internal static byte[] DerivePbkdf2(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, KeyBytes);

    // Never printed: a hash has no business in a log line.
    public override string ToString() => $"{Algorithm}({Iterations})";
}

/// <summary>Who made a password up, which decides how it is hashed.</summary>
public enum PasswordOrigin
{
    /// <summary>Made by the server (<see cref="PasswordHasher.NewPassword"/>): about 70 random bits.</summary>
    ServerMade,

    /// <summary>Anything a person could have chosen.</summary>
    Person,
}

/// <summary>The outcome of checking a password against its stored hash.</summary>
public enum PasswordCheck
{
    Wrong,
    Right,

    /// <summary>Right, and the stored hash is of an older kind: <see cref="PasswordVerdict.Upgrade"/> replaces it.</summary>
    RightNeedsUpgrade,

    /// <summary>A keyed hash made with another server key than this server's: it cannot be checked here.</summary>
    OtherKey,
}

public readonly record struct PasswordVerdict(PasswordCheck Check, PasswordHash? Upgrade)
{
    public bool Proved => Check is PasswordCheck.Right or PasswordCheck.RightNeedsUpgrade;
}

/// <summary>
/// Makes and checks password hashes. A password the server made up (12 characters, about 70
/// random bits) gets a keyed hash, HMAC-SHA-256 with a server key kept in a file outside the
/// database and the account's own salt: a slow hash buys nothing that the secret's entropy does
/// not already give, and without the key a stolen database cannot be tested offline at all.
/// A password a person could have chosen gets Argon2id, slow and memory-hard. Old PBKDF2 hashes
/// still verify and come back with their replacement.
/// </summary>
public sealed class PasswordHasher
{
    /// <summary>The characters of a server-made password: no 0/O, 1/l/I, so that it can be read off a screen.</summary>
    public const string ServerAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789";

    public const int ServerPasswordLength = 12;

    /// <summary>The server key's length in bytes; a key file holds exactly these bytes.</summary>
    public const int ServerKeyBytes = 32;

    // Argon2id as commonly recommended for interactive logins: 19 MiB, two passes, one lane.
    internal const int Argon2MemoryKib = 19 * 1024;
    internal const int Argon2Passes = 2;
    internal const int Argon2Lanes = 1;

    // What a stored Argon2id hash may ask for before it is taken as damaged: a bad row must not
    // make a login allocate gigabytes.
    private const int MaxArgon2MemoryKib = 256 * 1024;
    private const int MaxArgon2Passes = 16;
    private const int MaxArgon2Lanes = 16;

    private readonly byte[] _key;

    public PasswordHasher(byte[] serverKey)
    {
        if (serverKey.Length != ServerKeyBytes)
        {
            throw new ArgumentException($"a server key has {ServerKeyBytes} bytes", nameof(serverKey));
        }

        _key = (byte[])serverKey.Clone();
        KeyId = IdOf(_key);
    }

    /// <summary>Names the server key in each keyed hash without telling anything of it.</summary>
    public int KeyId { get; }

    /// <summary>
    /// The server key from <paramref name="path"/>; a missing file is created first, with a fresh
    /// random key, readable and writable by this user only. The key itself is never logged.
    /// </summary>
    /// <exception cref="OptionsException">The file cannot be read or created, or does not hold a key.</exception>
    public static PasswordHasher LoadOrCreate(string path, ILogger log)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (!File.Exists(full))
            {
                Create(full, log);
            }

            if (!OperatingSystem.IsWindows())
            {
                UnixFileMode mode = File.GetUnixFileMode(full);
                if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                {
                    log.LogWarning("the password key file {Path} can be read or written by other users (mode {Mode}); allow its owner only (chmod 600)", full, Convert.ToString((int)mode, 8));
                }
            }

            byte[] key = File.ReadAllBytes(full);
            if (key.Length != ServerKeyBytes)
            {
                throw new OptionsException($"the password key file {full} holds {key.Length} bytes, not the {ServerKeyBytes} of a key");
            }

            return new PasswordHasher(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException($"the password key file {full} cannot be used: {e.Message}");
        }
    }

    private static void Create(string path, ILogger log)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Written whole under another name, then moved into place: a server that stops half-way
        // leaves no short key behind, and of two starting at once one key wins for both.
        string temporary = $"{path}.{Environment.ProcessId}.new";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var file = new FileStream(temporary, options))
            {
                file.Write(RandomNumberGenerator.GetBytes(ServerKeyBytes));
                file.Flush(flushToDisk: true);
            }

            try
            {
                File.Move(temporary, path, overwrite: false);
                log.LogInformation("created a new password key file {Path}; keep it with the database's backups, and give every server of the same database the same file", path);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server made it first: theirs is used.
            }
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>A fresh password as the server hands it to a new account.</summary>
    public static string NewPassword() => RandomNumberGenerator.GetString(ServerAlphabet, ServerPasswordLength);

    /// <summary>Whether <paramref name="password"/> has the shape of one the server makes up.</summary>
    public static bool LooksServerMade(string password) =>
        password.Length == ServerPasswordLength && password.AsSpan().IndexOfAnyExcept(ServerAlphabet) < 0;

    /// <summary>
    /// The hash to store for <paramref name="password"/>: keyed for a server-made one, Argon2id for
    /// one a person could have chosen.
    /// </summary>
    public PasswordHash Hash(string password, PasswordOrigin origin)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (origin == PasswordOrigin.ServerMade && !LooksServerMade(password))
        {
            throw new ArgumentException("a server-made password has the server's length and alphabet", nameof(password));
        }

        byte[] salt = RandomNumberGenerator.GetBytes(PasswordHash.SaltBytes);
        return origin == PasswordOrigin.ServerMade
            ? new PasswordHash(PasswordHash.HmacSha256, KeyId, salt, Keyed(password, salt))
            : new PasswordHash(Argon2idName(Argon2MemoryKib, Argon2Lanes), Argon2Passes, salt, Argon2id(password, salt, Argon2MemoryKib, Argon2Passes, Argon2Lanes));
    }

    /// <summary>
    /// Checks <paramref name="password"/> against <paramref name="stored"/>. A right password
    /// under an old PBKDF2 hash comes back with its replacement: keyed when it has the shape of
    /// a server-made password, Argon2id otherwise (it may have been chosen by a person).
    /// </summary>
    public PasswordVerdict Verify(PasswordHash stored, string password)
    {
        ArgumentNullException.ThrowIfNull(stored);
        ArgumentNullException.ThrowIfNull(password);
        if (stored.Salt.Length == 0 || stored.Key.Length != PasswordHash.KeyBytes)
        {
            return new PasswordVerdict(PasswordCheck.Wrong, null);
        }

        switch (stored.Algorithm)
        {
            case PasswordHash.HmacSha256:
                if (stored.Iterations != KeyId)
                {
                    return new PasswordVerdict(PasswordCheck.OtherKey, null);
                }

                return Verdict(CryptographicOperations.FixedTimeEquals(Keyed(password, stored.Salt), stored.Key), upgrade: null);

            case PasswordHash.Pbkdf2Sha256 when stored.Iterations >= 1:
                bool right = CryptographicOperations.FixedTimeEquals(PasswordHash.DerivePbkdf2(password, stored.Salt, stored.Iterations), stored.Key);
                return Verdict(right, right ? Hash(password, LooksServerMade(password) ? PasswordOrigin.ServerMade : PasswordOrigin.Person) : null);

            default:
                if (TryParseArgon2id(stored.Algorithm, out int memoryKib, out int lanes)
                    && stored.Iterations is >= 1 and <= MaxArgon2Passes)
                {
                    return Verdict(CryptographicOperations.FixedTimeEquals(Argon2id(password, stored.Salt, memoryKib, stored.Iterations, lanes), stored.Key), upgrade: null);
                }

                return new PasswordVerdict(PasswordCheck.Wrong, null);
        }
    }

    // The key stays out of every log line and dump of this object.
    public override string ToString() => $"password hasher (key {KeyId})";

    private static PasswordVerdict Verdict(bool right, PasswordHash? upgrade) =>
        !right ? new PasswordVerdict(PasswordCheck.Wrong, null)
        : upgrade is null ? new PasswordVerdict(PasswordCheck.Right, null)
        : new PasswordVerdict(PasswordCheck.RightNeedsUpgrade, upgrade);

    private byte[] Keyed(string password, byte[] salt)
    {
        byte[] message = new byte[salt.Length + Encoding.UTF8.GetByteCount(password)];
        salt.CopyTo(message, 0);
        Encoding.UTF8.GetBytes(password, message.AsSpan(salt.Length));
        return HMACSHA256.HashData(_key, message);
    }

    private static byte[] Argon2id(string password, byte[] salt, int memoryKib, int passes, int lanes)
    {
        using var argon = new Konscious.Security.Cryptography.Argon2id(Encoding.UTF8.GetBytes(password))
        {
            Salt = salt,
            MemorySize = memoryKib,
            Iterations = passes,
            DegreeOfParallelism = lanes,
        };
        return argon.GetBytes(PasswordHash.KeyBytes);
    }

    internal static string Argon2idName(int memoryKib, int lanes) =>
        string.Create(CultureInfo.InvariantCulture, $"{PasswordHash.Argon2idPrefix}/m={memoryKib}/p={lanes}");

    private static bool TryParseArgon2id(string algorithm, out int memoryKib, out int lanes)
    {
        memoryKib = 0;
        lanes = 0;
        string[] parts = algorithm.Split('/');
        return parts.Length == 3
            && parts[0] == PasswordHash.Argon2idPrefix
            && parts[1].StartsWith("m=", StringComparison.Ordinal)
            && parts[2].StartsWith("p=", StringComparison.Ordinal)
            && int.TryParse(parts[1].AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out memoryKib)
            && int.TryParse(parts[2].AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out lanes)
            && lanes is >= 1 and <= MaxArgon2Lanes
            && memoryKib >= 8 * lanes && memoryKib <= MaxArgon2MemoryKib
            && algorithm == Argon2idName(memoryKib, lanes);
    }

    private static int IdOf(byte[] key)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(key, digest);
        return BinaryPrimitives.ReadInt32LittleEndian(digest) & int.MaxValue;
    }
}
