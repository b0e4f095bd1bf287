/*
 * Runs a real server process, takes its storage away during play and compares the results sent to
 * the players with what the server stored. NewPlayerAsync logs a client in, PairAsync seats two in
 * a private room, and PlayAndResignAsync builds on that to finish a game. Messages are addressed
 * by a pair of numbers, and the helpers wait for the replies that later steps depend on. Servers
 * and clients pass through Own, so that Dispose can end them before their disk and folder go.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Protocol.Dto.CheckDto;
using Protocol.Dto.AccountDto;

namespace EndToEnd.Tests;

/// <summary>
/// Results that cannot be stored: a full disk (a small tmpfs) and a database file removed under
/// the running server. What the players are told must be what is booked.
/// </summary>
public sealed class BookingFailureTests : IDisposable
{
    /// <summary>
    /// These codes are compared with winUserID, which despite its name carries the outcome of the
    /// game and not a user's id.
    /// </summary>
    private const int Draw = 2;
    private const int Won = 1;

    /// <summary>Gold travels in two fields: goldTwo counts this many, goldOne the rest.</summary>
    private const long GoldUnit = 100_000_000;

    private readonly string _folder = Processes.NewFolder("booking");
    private readonly List<IDisposable> _open = [];
    /// <summary>
    /// Set by the full-disk test alone; null tells Dispose that there is nothing to unmount.
    /// </summary>
    private string? _mount;

    [Fact]
    public async Task AResultThatCannotBeStoredOnAFullDiskEndsAsADrawAndStoringResumesWhenSpaceReturns()
    {
        _mount = Path.Combine(_folder, "disk");
        Directory.CreateDirectory(_mount);
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", _mount) == 0,
            "mounting a small tmpfs needs root (the test runs as root here and in CI)");

        // Room games carry a stake here, so that a booked win is seen to pay.
        string config = Path.Combine(_folder, "server.json");
        File.WriteAllText(config, """{ "roomStake": 20000, "roomRated": true }""");
        // The database lies on the small disk but the configuration outside it, so filling the
        // disk affects only what the server stores there.
        GameServerProcess server = Own(GameServerProcess.Start(Path.Combine(_mount, "game.db"), 0, "--no-bot", "--config", config));
        (WireClient a, UserDataDto userA) = await NewPlayerAsync(server);
        (WireClient b, UserDataDto userB) = await NewPlayerAsync(server);

        string filler = Path.Combine(_mount, "filler");
        // The disk is filled after both players are created, because their accounts have to be
        // stored first.
        FillDisk(filler);
        for (int game = 0; game < 2; game++)
        {
            (WinChessDto forA, WinChessDto forB) = await PlayAndResignAsync(a, b, resigner: b);
            // The other player resigned, so this would have been a win. Since it cannot be stored,
            // both sides are told of a draw that moves no gold and no rank score.
            Assert.Equal((Draw, 0, 0), (forA.winUserID, forA.winGold, forA.rankScord));
            Assert.Equal((Draw, 0, 0), (forB.winUserID, forB.winGold, forB.rankScord));
        }

        // Two games give two booking failures, but the full disk itself is logged once, not once
        // per game.
        Assert.True(Processes.Until(() => Count(server.Output, "could not be booked") == 2, 5));
        Assert.Equal(1, Count(server.Output, "the database's disk is full"));

        // Freeing the space is enough: the same server process books the next game without a
        // restart.
        File.Delete(filler);
        (WinChessDto won, WinChessDto lost) = await PlayAndResignAsync(a, b, resigner: b);
        Assert.Equal(Won, won.winUserID);
        Assert.True(won.winGold > 0, "the winner of a booked game gets its gold");
        Assert.True(Processes.Until(() => server.Output.Contains("the database takes writes again", StringComparison.Ordinal), 5));

        // What was told is what was booked: one win for A, nothing from the two draws.
        UserDataDto nowA = await UserDataAsync(a);
        UserDataDto nowB = await UserDataAsync(b);
        Assert.Equal(Gold(userA) + won.winGold, Gold(nowA));
        // The loser's winGold is the amount lost, given without a sign, hence the subtraction.
        Assert.Equal(Gold(userB) - lost.winGold, Gold(nowB));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ADatabaseFileRemovedOrReplacedUnderTheServerEndsTheGameUnbookedAndStopsNewGames(bool replaced)
    {
        string database = Path.Combine(_folder, "game.db");
        GameServerProcess server = Own(GameServerProcess.Start(database, 0, "--no-bot"));
        (WireClient a, _) = await NewPlayerAsync(server);
        (WireClient b, _) = await NewPlayerAsync(server);
        Task<(WireClient, WireClient)> pairing = PairAsync(a, b);
        (WireClient black, WireClient white) = await pairing;

        // A room opened before the file goes is not joined after it.
        (WireClient host, _) = await NewPlayerAsync(server);
        host.Send(1, 3);
        int openedBefore = (int)(await host.ExpectAsync(1, 4)).value!;
        // Key 0 stands for no room, as the refusal further down shows, so the key must be real
        // here for the later join to prove anything.
        Assert.NotEqual(0, openedBefore);

        if (replaced)
        {
            // Another database moved into its place, as a restore from a backup would.
            string other = Path.Combine(_folder, "other.db");
            using (var connection = new SqliteConnection($"Data Source={other}"))
            {
                connection.Open();
                using SqliteCommand command = connection.CreateCommand();
                // The replacement is a valid database without the server's tables, so the path
                // still leads to a readable file.
                command.CommandText = "CREATE TABLE t(x)";
                command.ExecuteNonQuery();
            }

            File.Move(other, database, overwrite: true);
        }
        else
        {
            // SQLite may keep recent writes in the -wal and -shm files beside the database, so
            // they go too. File.Delete accepts a file that does not exist.
            foreach (string file in (string[])[database, database + "-wal", database + "-shm"])
            {
                File.Delete(file);
            }
        }

        // The server has to notice the loss by itself; the game is ended only after it has logged
        // it.
        Assert.True(Processes.Until(() => server.Output.Contains("was removed or replaced", StringComparison.Ordinal), 10), server.Output);
        black.Send(5, 11);
        Assert.Equal(Draw, (await white.ExpectAsync<WinChessDto>(5, 9)).winUserID);
        Assert.Equal(Draw, (await black.ExpectAsync<WinChessDto>(5, 9)).winUserID);
        Assert.True(Processes.Until(() => server.Output.Contains("could not be booked", StringComparison.Ordinal), 5));

        // No new game: neither through the queue nor through a room.
        black.Send(5, 10);
        white.Send(5, 10);
        a.Send(1, 1);
        b.Send(1, 1);
        // PairAsync takes message (1, 0) as the sign that two players were brought together, so
        // its absence shows that the queue made no match.
        await a.ExpectNoneAsync(1, 0, 1500);
        a.Send(1, 2);
        b.Send(1, 2);
        a.Send(1, 3);
        int key = (int)(await a.ExpectAsync(1, 4)).value!;
        Assert.Equal(0, key);
        b.Send(1, 6, key);
        await b.ExpectAsync(1, 8);
        // This key was valid when the host got it, yet it is now answered with (1, 8), just like
        // key 0.
        b.Send(1, 6, openedBefore);
        await b.ExpectAsync(1, 8);
        await host.ExpectNoneAsync(1, 0);
        Assert.False(server.HasExited);
    }

    /// <summary>
    /// The order matters: servers and clients stop first because they use the files, then the
    /// pooled SQLite connections are released, then the disk is detached, and the folder is deleted
    /// last. The -l option detaches the mount even if something still holds it.
    /// </summary>
    public void Dispose()
    {
        foreach (IDisposable open in _open)
        {
            open.Dispose();
        }

        SqliteConnection.ClearAllPools();
        if (_mount is not null)
        {
            Run("umount", "-l", _mount);
        }

        Processes.TryDelete(_folder);
    }

    /// <summary>
    /// Writes until the disk refuses, so both loops end only through the IOException. A buffer size
    /// of 1 turns off the stream's own buffering, and the forced flushes bring the failure up here.
    /// At 64 KiB a chunk, the 4 MiB disk takes at most 64 of them.
    /// </summary>
    private static void FillDisk(string path)
    {
        var chunk = new byte[64 * 1024];
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough);
        try
        {
            while (true)
            {
                stream.Write(chunk);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
        }

        // Whatever is left below a chunk goes too.
        try
        {
            // A refused chunk can leave almost 64 KiB free, enough for a small booking, so single
            // bytes fill the rest, with a flush at 0, 512, 1024 and so on.
            for (int i = 0; ; i++)
            {
                stream.WriteByte(0);
                if (i % 512 == 0)
                {
                    stream.Flush(flushToDisk: true);
                }
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// With goldTwo 2 and goldOne 5 this gives 200,000,005; the long unit makes the multiplication
    /// run in 64 bits.
    /// </summary>
    private static long Gold(UserDataDto user) => user.goldTwo * GoldUnit + user.goldOne;

    /// <summary>
    /// The search resumes one character after each hit, so overlapping matches count as well: "aa"
    /// occurs twice in "aaa".
    /// </summary>
    private static int Count(string text, string what)
    {
        int count = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + 1, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>
    /// Arguments go in one by one, without a shell, so paths need no quoting. The program has ten
    /// seconds to finish, as ExitCode throws for a process that is still running.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in args)
        {
            psi.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(psi)!;
        process.WaitForExit(10_000);
        return process.ExitCode;
    }

    private static async Task<UserDataDto> UserDataAsync(WireClient client)
    {
        client.Send(2, 2);
        return await client.ExpectAsync<UserDataDto>(2, 1);
    }

    /// <summary>A private room for the two, the players exchanged; black and white in that order.</summary>
    private static async Task<(WireClient Black, WireClient White)> PairAsync(WireClient a, WireClient b)
    {
        a.Send(1, 3);
        int key = (int)(await a.ExpectAsync(1, 4)).value!;
        b.Send(1, 6, key);
        await a.ExpectAsync(1, 0);
        await b.ExpectAsync(1, 0);
        int blackId = 0, ownA = 0;
        foreach (WireClient side in (WireClient[])[a, b])
        {
            side.Send(5, 4);
            side.Send(5, 1);
            int own = (int)(await side.ExpectAsync(5, 5)).value!;
            // Both sides report who plays black, but only a's own id is kept. If a is 7, b is 8
            // and black is 8, the ids differ and (b, a) is returned.
            ownA = ReferenceEquals(side, a) ? own : ownA;
            blackId = (int)(await side.ExpectAsync(5, 3)).value!;
        }

        return blackId == ownA ? (a, b) : (b, a);
    }

    /// <summary>Plays a game in which <paramref name="resigner"/> resigns; the results of the other player and of the resigner.</summary>
    private static async Task<(WinChessDto Other, WinChessDto Resigner)> PlayAndResignAsync(WireClient a, WireClient b, WireClient resigner)
    {
        await PairAsync(a, b);
        WireClient other = ReferenceEquals(resigner, a) ? b : a;
        resigner.Send(5, 11);
        WinChessDto forOther = await other.ExpectAsync<WinChessDto>(5, 9);
        WinChessDto forResigner = await resigner.ExpectAsync<WinChessDto>(5, 9);
        a.Send(5, 10);
        b.Send(5, 10);
        // Draining removes leftover messages, so that the next game's waits on the same clients do
        // not meet replies from this one.
        await a.DrainAsync();
        await b.DrainAsync();
        return (forOther, forResigner);
    }

    /// <summary>
    /// Returns its argument, so that a resource is registered for Dispose in the same expression
    /// that creates it.
    /// </summary>
    private T Own<T>(T disposable)
        where T : IDisposable
    {
        _open.Add(disposable);
        return disposable;
    }

    private async Task<(WireClient Client, UserDataDto User)> NewPlayerAsync(GameServerProcess server)
    {
        WireClient client = Own(await WireClient.ConnectAsync(server.Port, TimeSpan.FromSeconds(20)));
        client.Send(0, 2);
        await client.ExpectAsync<UserLoginDataDto>(0, 4);
        // The user record arrives after the login without being asked for, as (2, 3);
        // UserDataAsync requests a current one later and gets it as (2, 1).
        return (client, await client.ExpectAsync<UserDataDto>(2, 3));
    }
}
