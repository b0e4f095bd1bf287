/*
 * Prepares, runs and removes one database server for a load run. StartAsync finds the installed
 * binaries, fills a new data folder with initdb, starts the server and returns once the database
 * named load has been created, so a caller can connect at once. DisposeAsync comes last, since it
 * stops the server and deletes the folder that holds its data and socket.
 */
using System.Diagnostics;
using System.Globalization;
using Gomoku.TestSupport.Services;
using Npgsql;

namespace Gomoku.LoadRun;

/// <summary>
/// A PostgreSQL from the system's packages for the load runs, in a temporary folder on a free
/// loopback port, as the <c>postgres</c> user when this runs as root. Unlike the tests' throw-away
/// server it keeps PostgreSQL's durable defaults (every commit flushed), so that the account
/// storms measure what a real store costs, and it takes connections for every node's pool.
/// </summary>
internal sealed class BenchPostgres : IAsyncDisposable
{
    /// <summary>
    /// Serves both as the database superuser that initdb creates and as the system account the
    /// programs run under, so the two uses change together.
    /// </summary>
    private const string User = "postgres";
    private readonly ServiceProcess _process;

    private BenchPostgres(ServiceProcess process, string folder, int port)
    {
        _process = process;
        Folder = folder;
        Port = port;
    }

    public string Folder { get; }

    public int Port { get; }

    /// <summary>The load database, with each node's pool capped at <paramref name="poolSize"/>.</summary>
    public string ConnectionString(int poolSize) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = User,
        Database = "load",
        Pooling = true,
        MaxPoolSize = poolSize,
        Timeout = 30,
    }.ToString();

    public static async Task<BenchPostgres> StartAsync(int maxConnections)
    {
        string bin = FindBin();
        string folder = ServiceProcess.SharedFolder("gomoku-load-pg-");
        string data = Path.Combine(folder, "data");
        // Must finish before the server starts on the same folder. Trust authentication is why the
        // connection strings carry no password.
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", User, "--auth=trust", "-E", "UTF8", "--no-locale", "--no-instructions"]);
        int port = ServiceProcess.FreePorts(1)[0];
        // PostgreSQL takes INT as a fast shutdown: it drops open sessions and still closes its
        // files in order, where TERM would wait for clients to leave.
        ServiceProcess process = ServiceProcess.Start("PostgreSQL", folder, Path.Combine(bin, "postgres"),
        [
            "-D", data, "-p", port.ToString(CultureInfo.InvariantCulture),
            "-c", "listen_addresses=127.0.0.1", "-c", $"unix_socket_directories={folder}",
            "-c", $"max_connections={maxConnections}", "-c", "shared_buffers=128MB", "-c", "logging_collector=off",
        ], user: User, stopSignal: "INT");
        // Built before the server answers, so that the catch below can stop the process and remove
        // the folder through DisposeAsync.
        var server = new BenchPostgres(process, folder, port);
        try
        {
            await process.WaitUntilAsync(async () =>
            {
                // Connects to the built-in postgres database because load does not exist yet. A
                // server that is not ready shows as an exception from this delegate, which
                // otherwise returns true.
                await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = User, Database = "postgres" }.ToString());
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand("CREATE DATABASE load", connection);
                await command.ExecuteNonQueryAsync();
                return true;
            }, TimeSpan.FromSeconds(30));
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Closes this process's idle pooled connections before their server goes away. It is
        // static, so pools to other servers are emptied too.
        NpgsqlConnection.ClearAllPools();
        await _process.StopAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Picks the highest version by number: of folders 9, 14 and 16 it takes 16, where a text sort
    /// would put 9 first. A folder name that is not a number counts as -1 and comes last.
    /// </summary>
    private static string FindBin()
    {
        const string Root = "/usr/lib/postgresql";
        string? bin = Directory.Exists(Root)
            ? Directory.GetDirectories(Root)
                .Where(d => File.Exists(Path.Combine(d, "bin", "postgres")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : -1)
                .Select(d => Path.Combine(d, "bin"))
                .FirstOrDefault()
            : null;
        return bin ?? throw new InvalidOperationException("PostgreSQL is not installed (scripts/install-deps.sh installs it)");
    }

    private static void Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // initdb refuses to run as root, so the command becomes runuser -u postgres -- program,
        // with the program's own arguments after it.
        if (ServiceProcess.RunningAsRoot)
        {
            start.FileName = "runuser";
            foreach (string a in (string[])["-u", User, "--", program])
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = program;
        }

        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using Process process = Process.Start(start)!;
        // Both pipes are drained while the program runs. Waiting for the exit first could hang,
        // with the child blocked on a full pipe.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}):\n{output.Result}\n{errors.Result}");
        }
    }
}
