/*
 * Cuts one client's connection in mid-game and checks that it gets back into the same game. One
 * client talks to the server directly and the other through a proxy the test can cut and restore.
 * Message and connection counts taken before the cut separate the old connection from the new one,
 * and the game is then played to its end on both boards.
 */
using static EndToEnd.Tests.Players;

namespace EndToEnd.Tests;

/// <summary>One player's connection is cut in the middle of a game and comes back within a minute.</summary>
public sealed class ReconnectionTests : GameServerScenario
{
    private readonly CuttableProxy _proxy;

    public ReconnectionTests()
        : base("reconnect")
    {
        // The proxy needs the server's port, which the base constructor has already obtained by
        // the time this body runs.
        _proxy = new CuttableProxy(Server.Port);
    }

    /// <summary>
    /// The base class calls this after stopping the clients and before stopping the server.
    /// </summary>
    protected override void DisposeBetweenClientsAndServer() => _proxy.Dispose();

    [Fact]
    public void TheReconnectOverlayShowsAndTheGameGoesOnWithBothBoardsEqual()
    {
        GameClient direct = Start("direct", Server.Endpoint);
        GameClient proxied = Start("proxied", _proxy.Endpoint);
        QuickStart(direct);
        QuickStart(proxied);
        direct.Click(HomeWindow, "btnRank");
        proxied.Click(HomeWindow, "btnRank");
        (GameClient black, GameClient white) = AwaitFight(direct, proxied);

        int stones = 0;
        PlayAndCompare(black, 7, 7, ++stones, black, white);
        PlayAndCompare(white, 7, 8, ++stones, black, white);
        PlayAndCompare(black, 8, 7, ++stones, black, white);

        // Started before the cut, so the 60 seconds cover the whole outage, including the time
        // until the overlay appears.
        var cut = System.Diagnostics.Stopwatch.StartNew();
        int connectionsBefore = _proxy.Accepted;
        int trafficBefore = proxied.Net().Count;
        _proxy.Cut();
        proxied.WaitFor(c => c.PathActive(ReconnectOverlayPath), "the reconnect overlay", 45);
        Assert.NotEqual(string.Empty, proxied.PathText(ReconnectOverlayPath + "/chonglianTX"));
        _proxy.Restore();
        // The wait gets only what is left of the minute: if the overlay took 20 seconds to show,
        // 40 remain.
        proxied.WaitFor(c => !c.PathActive(ReconnectOverlayPath), "the overlay to go after the reconnection", 60 - cut.Elapsed.TotalSeconds);
        Assert.True(cut.Elapsed.TotalSeconds < 60, $"the reconnection took {cut.Elapsed.TotalSeconds:F0} s");
        Assert.True(_proxy.Accepted > connectionsBefore, "the client never connected again");

        // On the new connection the client logged in again with its stored account (the password never shows) and asked back into its game.
        List<WireMessage> again = proxied.Net(trafficBefore);
        List<WireMessage> logins = again.Where(m => m.IsOut(0, 3)).ToList();
        Assert.NotEmpty(logins);
        Assert.All(logins, m => Assert.Equal("***", (string?)m.Value?["password"]));
        Assert.Contains(again, m => m.IsOut(0, 17));

        // The game goes on where it stood.
        Assert.Equal(black.Stones(), white.Stones());
        // Three stones lie on the board, so White moves next, whichever client was cut. Black's
        // row then grows from (7, 7) to (11, 7), while White stops at four.
        PlayAndCompare(white, 6, 8, ++stones, black, white);
        PlayAndCompare(black, 9, 7, ++stones, black, white);
        PlayAndCompare(white, 5, 8, ++stones, black, white);
        PlayAndCompare(black, 10, 7, ++stones, black, white);
        PlayAndCompare(white, 4, 8, ++stones, black, white);
        Place(black, 11, 7);
        black.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "恭喜您获胜了!", "the winner's result panel");
        white.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "一不小心失败了!", "the loser's result panel");
    }
}
