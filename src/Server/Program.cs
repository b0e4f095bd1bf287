namespace Gomoku.Server;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"gomoku server: {e.Message}");
            Console.Error.WriteLine("options: --port N  --db FILE  --config FILE.json  --announce ADDRESS  --bot-wait SECONDS  --no-bot  --pbkdf2-iterations N  --no-forbidden  --host IP  --parent-pid PID");
            return 2;
        }

        GameServerHost host;
        try
        {
            host = await GameServerHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"gomoku server: cannot start: {e.Message}");
            return 1;
        }

        Console.WriteLine($"listening on {options.Host}:{host.Port}");
        Console.Out.Flush();
        await host.WaitForShutdownAsync().ConfigureAwait(false);
        await host.StopAsync().ConfigureAwait(false);
        return 0;
    }
}
