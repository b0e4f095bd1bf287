/*
 * Covers how passwords are hashed, checked and upgraded, and how the server key behind the fast
 * hash is stored. A password made by the server gets a keyed HMAC-SHA256 hash, one chosen by a
 * person gets Argon2id, and a correct login under an old PBKDF2 hash yields a replacement of the
 * fitting kind. The first tests call PasswordHasher directly, the later ones go through the key
 * file, a separate server process and real logins. A keyed hash can be checked only with the key
 * that made it, so a lost or exchanged key file locks those accounts out.
 */
using System.Security.Cryptography;
using Gomoku.Server.Data;
using Microsoft.Extensions.Logging.Abstractions;
using Protocol.Dto.AccountDto;

namespace Gomoku.Server.Tests;

/// <summary>
/// The key file tests read and set Unix file modes, which .NET does not support on Windows. The
/// attribute informs the platform analyzer; it does not skip the tests at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PasswordHashTests
{
    /// <summary>
    /// The key is random in each run, so tests compare with Hasher.KeyId and never with a fixed
    /// value.
    /// </summary>
    private static readonly PasswordHasher Hasher = new(RandomNumberGenerator.GetBytes(PasswordHasher.ServerKeyBytes));

    [Fact]
    public void A_server_made_password_gets_a_salted_keyed_hash_that_only_its_own_key_checks()
    {
        string password = PasswordHasher.NewPassword();
        PasswordHash first = Hasher.Hash(password, PasswordOrigin.ServerMade);
        PasswordHash second = Hasher.Hash(password, PasswordOrigin.ServerMade);

        // A keyed hash has no rounds to count; its Iterations field holds the id of the server key
        // instead.
        Assert.Equal((PasswordHash.HmacSha256, Hasher.KeyId), (first.Algorithm, first.Iterations));
        Assert.NotEqual(first.Salt, second.Salt);
        Assert.NotEqual(first.Key, second.Key);
        Assert.Equal(new PasswordVerdict(PasswordCheck.Right, null), Hasher.Verify(first, password));
        // Changes only the last character: an A becomes B and anything else becomes A, so the
        // result always differs from the password.
        Assert.Equal(PasswordCheck.Wrong, Hasher.Verify(first, password[..^1] + (password[^1] == 'A' ? 'B' : 'A')).Check);
        Assert.Equal(PasswordCheck.Wrong, Hasher.Verify(first with { Key = second.Key }, password).Check);

        var otherServer = new PasswordHasher(RandomNumberGenerator.GetBytes(PasswordHasher.ServerKeyBytes));
        // The stored key id differs from the other server's, which is reported as OtherKey and not
        // as a wrong password. With the id altered to match, the comparison does run, and it fails
        // because the key itself is different.
        Assert.Equal(PasswordCheck.OtherKey, otherServer.Verify(first, password).Check);
        Assert.Equal(PasswordCheck.Wrong, otherServer.Verify(first with { Iterations = otherServer.KeyId }, password).Check);
    }

    [Fact]
    public void Only_a_password_of_the_servers_own_shape_may_be_hashed_as_server_made()
    {
        Assert.True(PasswordHasher.LooksServerMade(PasswordHasher.NewPassword()));
        // In turn: six letters, twelve characters with a 0, thirteen letters, and twelve with a
        // letter outside ASCII. Hash must refuse them as well, so a caller cannot give a weak
        // password the fast hash by naming the wrong origin.
        foreach (string chosen in new[] { "secret", "ABCDEFGHJKL0", "ABCDEFGHJKLMN", "ABCDEFGHJKLé" })
        {
            Assert.False(PasswordHasher.LooksServerMade(chosen), chosen);
            Assert.Throws<ArgumentException>(() => Hasher.Hash(chosen, PasswordOrigin.ServerMade));
        }
    }

    [Fact]
    public void A_password_a_person_chose_gets_argon2id_and_a_damaged_argon2id_row_is_refused_without_running()
    {
        PasswordHash hash = Hasher.Hash("my cat's name", PasswordOrigin.Person);

        // Memory in KiB (19456 is 19 MiB) and parallelism stand in the algorithm's name; the
        // number of passes stands in Iterations.
        Assert.Equal(("argon2id/m=19456/p=1", 2), (hash.Algorithm, hash.Iterations));
        Assert.Equal(PasswordCheck.Right, Hasher.Verify(hash, "my cat's name").Check);
        Assert.Equal(PasswordCheck.Wrong, Hasher.Verify(hash, "my cat's name ").Check);
        // Each row spoils one field of a good hash and is tried with the right password, so only
        // the damage can cause the refusal. It must come back as Wrong, not as an exception.
        foreach (PasswordHash damaged in new[]
        {
            hash with { Algorithm = "argon2id/m=99999999/p=1" },
            hash with { Algorithm = "argon2id/m=19456/p=0" },
            hash with { Algorithm = "argon2id/m=019456/p=1" },
            hash with { Algorithm = "argon2id/m=19456" },
            hash with { Iterations = 0 },
            hash with { Iterations = 1000 },
            hash with { Salt = [] },
        })
        {
            Assert.Equal(PasswordCheck.Wrong, Hasher.Verify(damaged, "my cat's name").Check);
        }
    }

    [Fact]
    public void An_old_pbkdf2_hash_still_verifies_and_comes_back_with_its_replacement()
    {
        string serverMade = PasswordHasher.NewPassword();
        PasswordHash old = PasswordHash.Create(serverMade, 1000);

        PasswordVerdict right = Hasher.Verify(old, serverMade);
        Assert.Equal(PasswordCheck.RightNeedsUpgrade, right.Check);
        Assert.Equal(PasswordHash.HmacSha256, right.Upgrade!.Algorithm);
        Assert.Equal(PasswordCheck.Right, Hasher.Verify(right.Upgrade, serverMade).Check);
        // A wrong password brings no replacement, so a failed login has nothing to store.
        Assert.Equal(new PasswordVerdict(PasswordCheck.Wrong, null), Hasher.Verify(old, serverMade + "x"));

        // A password not of the server's shape may have been chosen by someone: the slow hash stays.
        PasswordVerdict chosen = Hasher.Verify(PasswordHash.Create("hunter2", 1000), "hunter2");
        Assert.StartsWith("argon2id/", chosen.Upgrade!.Algorithm, StringComparison.Ordinal);
        Assert.Equal(PasswordCheck.Right, Hasher.Verify(chosen.Upgrade, "hunter2").Check);
    }

    [Fact]
    public void The_key_file_is_made_once_for_its_owner_only_and_its_key_is_never_logged()
    {
        using var files = new TempFolder("key");
        string folder = files.Path;
        string path = Path.Combine(folder, "keys", "password.key");
        var log = new CapturedLog();

        // The first call has to make the key; the second must load that one, which the equal key
        // ids show.
        PasswordHasher made = PasswordHasher.LoadOrCreate(path, log.CreateLogger("key"));
        PasswordHasher again = PasswordHasher.LoadOrCreate(path, log.CreateLogger("key"));

        byte[] key = File.ReadAllBytes(path);
        Assert.Equal(PasswordHasher.ServerKeyBytes, key.Length);
        Assert.Equal(made.KeyId, again.KeyId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Nothing but the key may be left in the folder, such as a half-written temporary file.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Convert.ToHexString(key), StringComparison.OrdinalIgnoreCase) || l.Text.Contains(Convert.ToBase64String(key), StringComparison.Ordinal));
        Assert.DoesNotContain(Convert.ToHexString(key), made.ToString(), StringComparison.OrdinalIgnoreCase);

        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        PasswordHasher.LoadOrCreate(path, log.CreateLogger("key"));
        // The log has been collecting since the first call, so this also shows that the two loads
        // with the right mode gave no such warning.
        Assert.Single(log.WarningsAbout("chmod 600"));

        // A key cut to 16 bytes must stop the load. Making a new one silently would leave the
        // stored keyed hashes uncheckable.
        File.WriteAllBytes(path, key[..16]);
        Assert.Throws<OptionsException>(() => PasswordHasher.LoadOrCreate(path, NullLogger.Instance));
    }

    [Fact]
    public async Task A_server_whose_key_file_holds_no_key_does_not_start_and_says_why()
    {
        using var files = new TempFolder("badkey");
        string folder = files.Path;
        string key = Path.Combine(folder, "short.key");
        File.WriteAllBytes(key, [1, 2, 3]);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Runs the server in a process of its own, because the exit code and the error output are
        // what is tested. Port 0 lets the system pick a free one.
        foreach (string a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Gomoku.Server.dll"), "--port", "0", "--no-bot", "--db", Path.Combine(folder, "g.db"), "--password-key", key })
        {
            start.ArgumentList.Add(a);
        }

        using var server = System.Diagnostics.Process.Start(start)!;
        // Reading starts before the wait: a child that fills the error pipe blocks until someone
        // reads it, and would never exit.
        Task<string> errors = server.StandardError.ReadToEndAsync();
        Assert.True(server.WaitForExit(60_000), "the server kept running");
        string text = await errors;

        Assert.Equal(1, server.ExitCode);
        Assert.Contains("password key file", text, StringComparison.Ordinal);
        // .NET starts each stack trace line this way, so the reason must be given as a plain
        // message.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_login_under_an_old_hash_replaces_it_and_the_account_logs_in_under_the_new_one()
    {
        await using TestServer server = await TestServer.StartAsync();
        var (creator, login, user) = await server.NewPlayerAsync();
        await server.DisconnectAsync(creator);
        Assert.Equal(PasswordHash.HmacSha256, server.Host.Store.FindAccount(login.account!)!.Password!.Algorithm);

        // As an account of an earlier version would stand in the database.
        server.Host.Store.ReplacePassword(user.id, PasswordHash.Create(login.password!, 1000));

        // The first round logs in under the PBKDF2 hash and has it replaced; the second must
        // succeed under the replacement.
        for (int round = 0; round < 2; round++)
        {
            TestClient client = await server.ConnectAsync();
            client.Send(0, 3, new UserLoginDataDto(login.account, login.password));
            await client.ExpectAsync(0, 16);
            await server.DisconnectAsync(client);
            Assert.Equal(PasswordHash.HmacSha256, server.Host.Store.FindAccount(login.account!)!.Password!.Algorithm);
        }

        // One line for two logins: the second found nothing left to replace.
        Assert.Single(server.Log.Lines, l => l.Text.Contains("replaced by", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_given_another_key_refuses_the_logins_and_says_why()
    {
        using var files = new TempFolder("server");
        string folder = files.Path;
        UserLoginDataDto login;
        // Both servers use the same folder, so the second finds the account. The inner block
        // disposes the first before the second starts.
        await using (TestServer first = await TestServer.StartAsync(folder: folder))
        {
            (_, login, _) = await first.NewPlayerAsync();
        }

        File.WriteAllBytes(Path.Combine(folder, "other.key"), RandomNumberGenerator.GetBytes(PasswordHasher.ServerKeyBytes));
        await using TestServer second = await TestServer.StartAsync(o => o.PasswordKeyFile = Path.Combine(folder, "other.key"), folder);
        TestClient client = await second.ConnectAsync();
        client.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        // The right password is refused with (0, 5), where a successful login gets (0, 16). The
        // client is not told the cause; the operator finds it in the log.
        await client.ExpectAsync(0, 5);

        Assert.Single(second.Log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Text.Contains("another server key", StringComparison.Ordinal));
    }
}
