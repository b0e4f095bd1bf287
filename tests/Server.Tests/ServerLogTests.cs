namespace Gomoku.Server.Tests;

public sealed class ServerLogTests
{
    /// <summary>
    /// Every login makes its account's grain; the library that places grains reports each of its
    /// attempts as information, which would be one line per login for the operator to wade through.
    /// </summary>
    [Fact]
    public async Task Logins_leave_no_line_of_the_grain_placement_in_the_log()
    {
        await using TestServer server = await TestServer.StartAsync();
        for (int i = 0; i < 3; i++)
        {
            await server.NewPlayerAsync();
        }

        Assert.DoesNotContain(server.Log.Lines, line => line.Text.Contains("Execution attempt", StringComparison.Ordinal));
        Assert.Contains(server.Log.Lines, line => line.Text.Contains("silo", StringComparison.Ordinal));
    }
}
