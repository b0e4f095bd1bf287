/*
 * Runs the server process from command line to exit code. Main sets up process-wide socket and
 * heap behaviour first, then parses the options, starts the host and waits until shutdown is asked
 * for. Only after the host has stopped does it print the collection totals. The exit code is 0
 * after a normal stop, 1 when starting fails and 2 when the options are refused.
 */
using Microsoft.Extensions.DependencyInjection;

namespace Gomoku.Server;

internal static class Program
{
    private const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    private static async Task<int> Main(string[] args)
    {
        // Socket completions run on the event threads, which only hand the bytes to the
        // connection's pipe; this saves a trip through the thread pool for every packet. It must
        // be set before the first socket is made.
        if (Environment.GetEnvironmentVariable(InlineCompletions) is null)
        {
            // Set only when the variable is absent, so an operator's own value, even "0", stays in
            // force.
            Environment.SetEnvironmentVariable(InlineCompletions, "1");
        }

        NativeHeap.LimitArenas();

        ServerOptions options;
        try
        {
            // Parse also validates, so a bad config file or an out-of-range value ends here,
            // before the host opens anything.
            options = ServerOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"gomoku server: {e.Message}");
            Console.Error.WriteLine("options: --port N  --db FILE  --postgres CONNECTION_STRING  --cluster HOST:PORT  --silo-port N  --node-name NAME  --config FILE.json  --announce ADDRESS  --bot-wait SECONDS  --no-bot  --password-key FILE  --bot-level LEVEL  --bot-threads N  --no-forbidden  --host IP  --parent-pid PID\n         --max-connections N  --max-connections-per-address N  --packet-seconds S  --closing-send-seconds S  --login-seconds S  --max-packet-before-login BYTES\n         --trusted-proxies IP[/BITS],...  --no-address-limits  --connections-per-address-per-minute N  --accounts-per-address-per-hour N  --failed-logins-per-address-per-minute N  --hashing-threads N");
            return 2;
        }

        GameServerHost host;
        try
        {
            // An OptionsException raised this late gives 1, not 2; exception types outside the
            // filter go unhandled.
            host = await GameServerHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OptionsException or IOException or UnauthorizedAccessException or System.Data.Common.DbException or System.Net.Sockets.SocketException or Cluster.SiloStartException)
        {
            Console.Error.WriteLine($"gomoku server: cannot start: {e.Message}");
            return 1;
        }

        // With --port 0 options.Port stays 0, so the port comes from the host.
        Console.WriteLine($"listening on {options.Host}:{host.Port}");
        Console.Out.Flush();
        // Fetched while the host still runs, because its counters are read after StopAsync.
        Net.QuietCollection quiet = host.Services.GetRequiredService<Net.QuietCollection>();
        await host.WaitForShutdownAsync().ConfigureAwait(false);
        await host.StopAsync().ConfigureAwait(false);
        (int releases, TimeSpan releaseCpu) = MemoryRelease.Releases;
        // CollectionCount(0) includes the older generations' collections: 12 with 2 full means 10
        // lesser ones.
        Console.WriteLine($"stopped; {GC.CollectionCount(0)} garbage collections ({GC.CollectionCount(2)} full) paused the server {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all; "
            + $"{quiet.Collections} quiet moments took {quiet.CollectionCpu.TotalMilliseconds:0} ms CPU, of it {releases} releases of spare pages {releaseCpu.TotalMilliseconds:0} ms");
        return 0;
    }
}
