using System.Diagnostics;
using Npgsql;

namespace Gomoku.TestSupport.Services;

/// <summary>
/// A real PostgreSQL from the system's packages (scripts/install-deps.sh), made with initdb in a
/// temporary folder and listening on a free loopback port; as the <c>postgres</c> user when the
/// tests run as root, since PostgreSQL refuses to run as root. Its data is throw-away, so it runs
/// without flushing to disk. <see cref="Shared"/> is one server for the whole test run; each test
/// takes a fresh database of its own from <see cref="NewDatabaseAsync"/>.
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    private const string User = "postgres";
    private static readonly Lazy<Task<PostgresServer>> SharedServer = new(async () =>
    {
        PostgresServer server = await StartAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.StopAsync().GetAwaiter().GetResult();
        return server;
    });

    private readonly ServiceProcess _process;
    private int _databases;

    private PostgresServer(ServiceProcess process, string folder, int port)
    {
        _process = process;
        Folder = folder;
        Port = port;
    }

    public string Folder { get; }

    public int Port { get; }

    /// <summary>The superuser's connection to the maintenance database.</summary>
    public string AdminConnectionString => ConnectionString("postgres");

    public static Task<PostgresServer> Shared => SharedServer.Value;

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = User,
        Database = database,
        Pooling = true,
        Timeout = 10,
    }.ToString();

    /// <summary>
    /// Starts a server of its own. <paramref name="durable"/> keeps PostgreSQL's flushing defaults
    /// (every commit on disk, for load runs that measure what a real store costs) instead of the
    /// tests' throw-away settings.
    /// </summary>
    public static async Task<PostgresServer> StartAsync(bool durable = false, int maxConnections = 300)
    {
        string bin = FindBin();
        string folder = ServiceProcess.SharedFolder("gomoku-pg-");
        string data = Path.Combine(folder, "data");
        var clock = Stopwatch.StartNew();
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", User, "--auth=trust", "-E", "UTF8", "--no-locale", "--no-sync", "--no-instructions"]);
        int port = ServiceProcess.FreePorts(1)[0];
        string[] flushing = durable ? [] : ["-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off"];
        ServiceProcess process = ServiceProcess.Start("PostgreSQL", folder, Path.Combine(bin, "postgres"),
        [
            "-D", data, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c", "listen_addresses=127.0.0.1", "-c", $"unix_socket_directories={folder}", .. flushing,
            "-c", $"max_connections={maxConnections}", "-c", "shared_buffers=32MB", "-c", "logging_collector=off",
        ], user: User, stopSignal: "INT");
        var server = new PostgresServer(process, folder, port);
        try
        {
            await process.WaitUntilAsync(async () =>
            {
                await using var connection = new NpgsqlConnection(server.AdminConnectionString);
                await connection.OpenAsync();
                return true;
            }, TimeSpan.FromSeconds(30));
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        Console.WriteLine($"PostgreSQL for the tests on 127.0.0.1:{port}, ready in {clock.ElapsedMilliseconds} ms");
        return server;
    }

    /// <summary>Creates an empty database and returns the connection string to it.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async Task StopAsync()
    {
        await _process.StopAsync();
        NpgsqlConnection.ClearAllPools();
        Processes.TryDelete(Folder);
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private static string FindBin()
    {
        const string Root = "/usr/lib/postgresql";
        string? bin = Directory.Exists(Root)
            ? Directory.GetDirectories(Root)
                .Select(d => (Dir: d, Version: int.TryParse(Path.GetFileName(d), out int v) ? v : -1))
                .Where(d => File.Exists(Path.Combine(d.Dir, "bin", "postgres")))
                .OrderByDescending(d => d.Version)
                .Select(d => Path.Combine(d.Dir, "bin"))
                .FirstOrDefault()
            : null;
        return bin ?? throw new InvalidOperationException("PostgreSQL is not installed (scripts/install-deps.sh installs it)");
    }

    private static void Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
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
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}):\n{output.Result}\n{errors.Result}");
        }
    }
}
