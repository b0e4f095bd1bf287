using System.Globalization;
using System.Text.RegularExpressions;

namespace Gomoku.Server.Tests;

public sealed partial class SiloPortTests
{
    /// <summary>
    /// A server alone listens for its silo too. A port picked by itself out of the range where other
    /// programs listen at ports of their own choosing (a game server or a tool the player also runs)
    /// would now and then be one of theirs, and that program could not start while the game runs.
    /// </summary>
    [Fact]
    public async Task A_server_alone_takes_its_silo_port_from_the_range_the_system_hands_out()
    {
        (int low, int high) = Processes.EphemeralRange();
        for (int i = 0; i < 3; i++)
        {
            await using TestServer server = await TestServer.StartAsync();

            // A login goes through the silo: once it is answered, the silo has started.
            await server.NewPlayerAsync();
            string line = server.Log.Lines.Select(l => l.Text).First(t => t.Contains("silo at", StringComparison.Ordinal));
            int port = int.Parse(SiloPort().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(port >= low && port <= high, $"silo port {port} outside {low}–{high}: {line}");
        }
    }

    [GeneratedRegex(@"silo at [^ ]+:(\d+),")]
    private static partial Regex SiloPort();
}
