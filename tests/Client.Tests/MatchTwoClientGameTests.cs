/*
 * Runs matches end to end and compares what both clients show, hold and send. MatchTwo starts two
 * clients, signs them in and pairs them through ranked matching; each test then works out from the
 * head-up text which client is black. Moves go through Place, and the tests wait for the expected
 * number of stones on the boards, since a move reaches the other client through the server.
 * Clients are collected in _clients as they start, and Dispose ends them before the server.
 */
using System.Diagnostics;

namespace Client.Tests;

/// <summary>
/// Two clients, each its own headless process with its own data folder, play one whole game against
/// each other through the real game server on loopback, driven only through their automation servers.
/// </summary>
public sealed class MatchTwoClientGameTests : IDisposable
{
    private const double Patience = 30;

    private readonly MatchServerProcess _server = MatchServerProcess.Start(null, 0, "--no-bot");
    private readonly List<ShellClientProcess> _clients = new();

    public void Dispose()
    {
        foreach (ShellClientProcess client in _clients)
        {
            client.Dispose();
        }

        _server.Dispose();
    }

    [Fact]
    public void TwoPlayersMatchPlayToAFiveWithAnUndoAndAChatEachWayAndReturnHome()
    {
        (ShellClientProcess first, ShellClientProcess second) = MatchTwo();

        // The versus panel named both players the same way round on both sides.
        Assert.Equal(first.Text("WZQFightWindow", "show_A_NameTx"), second.Text("WZQFightWindow", "show_B_NameTx"));
        // Slots are relative to the viewer: A on one client is B on the other, and fight_1 is the
        // viewer's own slot while fight_2 is the opponent's.
        Assert.Equal(first.Text("WZQFightWindow", "show_B_NameTx"), second.Text("WZQFightWindow", "show_A_NameTx"));
        Assert.Equal(first.Text("WZQFightWindow", "fight_1_nameTx"), second.Text("WZQFightWindow", "fight_2_nameTx"));

        // The colours are not known beforehand, so the roles are read from the screen and the
        // moves below are scripted for black and white, not for first and second.
        bool firstIsBlack = first.Text("WZQFightWindow", "fight_user_blackTx") == "您执:黑子";
        ShellClientProcess black = firstIsBlack ? first : second;
        ShellClientProcess white = firstIsBlack ? second : first;
        Assert.Equal("您执:白子", white.Text("WZQFightWindow", "fight_user_blackTx"));
        black.WaitFor(c => c.Text("WZQFightWindow", "fight_1_timeTx").StartsWith("您的回合:", StringComparison.Ordinal), "black's countdown");
        white.WaitFor(c => c.Text("WZQFightWindow", "fight_2_timeTx").StartsWith("对手回合:", StringComparison.Ordinal), "white's view of black's countdown");

        int moves = 0;
        // Counts the move before placing it, so the wait is for the new total on both boards. The
        // contents are compared after that, and the next move does not start from a board that
        // lags behind.
        void Play(ShellClientProcess player, int x, int y)
        {
            moves++;
            Place(player, x, y);
            foreach (ShellClientProcess client in new[] { black, white })
            {
                client.WaitFor(c => c.Stones().Count == moves, $"move {moves} on both boards");
            }

            Assert.Equal(black.Stones(), white.Stones());
        }

        // Black builds the row y = 7 from x = 7 while white stays on row 14, where it reaches four
        // stones by the end, one short of a five.
        Play(black, 7, 7);
        Play(white, 0, 14);
        Play(black, 8, 7);
        Play(white, 1, 14);
        Play(black, 9, 7);

        // Black asks to take back (9, 7) during white's turn; white agrees.
        black.Click("WZQFightWindow", "btn_Fight_HuiQi");
        white.WaitFor(c => c.Active("WZQFightWindow", "huiQiPanelObj"), "the undo request on white's side");
        white.Click("WZQFightWindow", "btn_HuiQi_Yes");
        // The undo brings the expected total from 5 back to 4, which leaves (9, 7) free for black
        // to play again.
        moves--;
        foreach (ShellClientProcess client in new[] { black, white })
        {
            client.WaitFor(c => c.Stones().Count == moves, "the undo on both boards");
        }

        Assert.DoesNotContain(black.Stones(), s => s == (9, 7, 1));
        Assert.Equal(black.Stones(), white.Stones());
        black.WaitFor(c => c.Text("WZQFightWindow", "fight_1_timeTx").StartsWith("您的回合:", StringComparison.Ordinal), "black's turn again");

        Chat(black, "你好,请多指教", white);
        Play(black, 9, 7);
        Chat(white, "彼此彼此", black);
        Play(white, 2, 14);
        Play(black, 10, 7);
        Play(white, 3, 14);

        moves++;
        // (11, 7) completes x 7 to 11. Place is called directly because Play would first wait for
        // and compare both boards, using up time in which the line blinks.
        Place(black, 11, 7);
        // The winning line blinks only until the result panel comes (4 s of game time after the
        // five), so white's markers are watched first, before anything else is asked.
        white.WaitFor(c => c.Text("WZQFightWindow", "gameOverTx") == "游戏结束", "the game over");
        var seen = new HashSet<bool>();
        // Blinking is proved by seeing the marker both on and off. Sampling every 100 ms stops
        // once both states are in the set, or after 3 s, which is inside the 4 s before the result
        // panel.
        var blink = Stopwatch.StartNew();
        while (blink.Elapsed.TotalSeconds < 3 && seen.Count < 2)
        {
            seen.Add(white.PathActive("FightScene/QiPan/dianList/dian_3"));
            Thread.Sleep(100);
        }

        Assert.Equal(2, seen.Count);
        black.WaitFor(c => c.Text("WZQFightWindow", "gameOverTx") == "游戏结束", "the game over");

        // Both clients judged the five and said so.
        foreach (ShellClientProcess client in new[] { black, white })
        {
            // 5/8 carries the winning colour, here 1 for black, and the losing client has to
            // report it too.
            Assert.Contains(client.Net(), m => m.IsOut(5, 8) && m.Value?.ToJsonString() == "1");
        }

        black.WaitFor(c => c.Text("WZQFightWindow", "over_txBiaoYu") == "恭喜您获胜了!", "black's result");
        white.WaitFor(c => c.Text("WZQFightWindow", "over_txBiaoYu") == "一不小心失败了!", "white's result");
        // The winner must gain at least 1 of each, while the loser's patterns accept any amount
        // after the minus sign, even 0.
        Assert.Matches(@"^金币:\+[1-9]\d*$", black.Text("WZQFightWindow", "over_txGold"));
        Assert.Matches(@"^排位积分:\+[1-9]\d*$", black.Text("WZQFightWindow", "over_txScord"));
        Assert.Matches(@"^金币:-\d+$", white.Text("WZQFightWindow", "over_txGold"));
        Assert.Matches(@"^排位积分:-\d+$", white.Text("WZQFightWindow", "over_txScord"));

        foreach (ShellClientProcess client in new[] { black, white })
        {
            client.Click("WZQFightWindow", "btnWinPanelClose");
            client.WaitFor(c => c.Scene() == "WZQHomeScene" && c.Visible("WZQHomeWindow"), "the home window");
            Assert.DoesNotContain("WZQFightWindow", AllWindows(client));
            // Exactly one 5/10 may have left each client over the whole game, so a second one sent
            // on the way home would fail here.
            Assert.Single(client.Net(), m => m.IsOut(5, 10));
        }
    }

    [Fact]
    public void AnUndoRequestThatOutlivesTheAnswerersTurnTakesNoStoneOffEitherBoard()
    {
        (ShellClientProcess first, ShellClientProcess second) = MatchTwo();

        bool firstIsBlack = first.Text("WZQFightWindow", "fight_user_blackTx") == "您执:黑子";
        ShellClientProcess black = firstIsBlack ? first : second;
        ShellClientProcess white = firstIsBlack ? second : first;
        int moves = 0;
        foreach ((ShellClientProcess player, int x, int y) in new[] { (black, 7, 7), (white, 0, 14), (black, 8, 7) })
        {
            moves++;
            Place(player, x, y);
            foreach (ShellClientProcess client in new[] { black, white })
            {
                client.WaitFor(c => c.Stones().Count == moves, $"move {moves} on both boards");
            }
        }

        // Black asks to take (8, 7) back during white's turn, and white lets the whole turn run out.
        black.Click("WZQFightWindow", "btn_Fight_HuiQi");
        white.WaitFor(c => c.Active("WZQFightWindow", "huiQiPanelObj"), "the undo request on white's side");
        // White gives no answer, so the loop waits for the panel to close by itself, for at most
        // 100 s. The assertion after it tells a closed panel from a wait that ran out.
        var clock = Stopwatch.StartNew();
        while (white.Active("WZQFightWindow", "huiQiPanelObj") && clock.Elapsed.TotalSeconds < 100)
        {
            Thread.Sleep(500);
        }

        Assert.False(white.Active("WZQFightWindow", "huiQiPanelObj"), "the panel closed when white's turn ran out");
        black.WaitFor(c => c.Net().Any(m => m.IsIn(5, 22) && m.Value?.ToJsonString() == "0"), "the void request answered as refused");

        // A late press on the closed panel's yes changes nothing anywhere.
        white.Send("click", ("window", "WZQFightWindow"), ("widget", "btn_HuiQi_Yes"));
        Assert.DoesNotContain(white.Net(), m => m.IsOut(5, 20));
        Assert.Equal(black.Stones(), white.Stones());
        Assert.Contains((8, 7, 1), white.Stones());

        // Black plays on from the turn white passed, and both boards still agree.
        moves++;
        // White's turn passed without a stone, so black moves twice running and the total goes
        // from 3 to 4. Place also waits here until black's own countdown shows.
        Place(black, 9, 7);
        foreach (ShellClientProcess client in new[] { black, white })
        {
            client.WaitFor(c => c.Stones().Count == moves, "black's next move on both boards");
        }

        Assert.Equal(black.Stones(), white.Stones());
        white.WaitFor(c => c.Text("WZQFightWindow", "fight_1_timeTx").StartsWith("您的回合:", StringComparison.Ordinal), "white's turn");
    }

    /// <summary>Two new players, each in its own client, matched by ranked matching and past the versus panel.</summary>
    private (ShellClientProcess First, ShellClientProcess Second) MatchTwo()
    {
        ShellClientProcess first = StartClient();
        ShellClientProcess second = StartClient();
        foreach (ShellClientProcess client in new[] { first, second })
        {
            QuickStart(client);
        }

        // Both players are signed in before either asks for a match, so neither request waits on
        // the other's login.
        first.Click("WZQHomeWindow", "btnRank");
        second.Click("WZQHomeWindow", "btnRank");
        foreach (ShellClientProcess client in new[] { first, second })
        {
            // Callers read the colours from this text straight away, so it has to be filled on
            // both clients before the pair is returned.
            client.WaitFor(c => c.Text("WZQFightWindow", "fight_user_blackTx").Length > 0, "the head-up panel");
        }

        return (first, second);
    }

    private ShellClientProcess StartClient()
    {
        ShellClientProcess client = ShellClientProcess.StartHeadless("--server", "127.0.0.1:" + _server.Port);
        // Registered before any further step, so Dispose ends the client even when the test fails
        // during sign-in.
        _clients.Add(client);
        return client;
    }

    private static void QuickStart(ShellClientProcess client)
    {
        client.WaitFor(c => c.Visible("WZQLoginWindow"), "the login window");
        client.Ok("toggle", ("window", "WZQLoginWindow"), ("widget", "toggle"), ("value", true));
        client.Click("WZQLoginWindow", "btnFastStart");
        client.WaitFor(c => c.Visible("WZQHomeWindow"), "the home window");
        const string firstPanel = "GameStart/UIRoot/WindRoot/FirstPanel/Box/btnEnter";
        // The first panel need not appear. It gets 3 s to do so and is dismissed if it does;
        // otherwise sign-in carries on without it.
        if (client.Within(c => c.PathActive(firstPanel), 3))
        {
            client.ClickPath(firstPanel);
        }
    }

    /// <summary>
    /// The sender's own line is checked at once, while the receiver's is waited for because it
    /// travels through the server. The same text is prefixed 您: for the speaker and 对手: for the
    /// listener.
    /// </summary>
    private static void Chat(ShellClientProcess from, string line, ShellClientProcess to)
    {
        from.SetText("WZQFightWindow", "chatField", line);
        from.Click("WZQFightWindow", "btnSendMsg");
        Assert.Equal("您:" + line, from.Text("WZQFightWindow", "chatTx"));
        to.WaitFor(c => c.Text("WZQFightWindow", "chatTx") == "对手:" + line, "the chat line on the other side");
    }

    /// <summary>
    /// Waits for the player's own countdown before tapping, or accepts an empty board, as for the
    /// opening move. The first tap selects the point and the second one on the same point places
    /// the stone.
    /// </summary>
    private static void Place(ShellClientProcess player, int x, int y)
    {
        player.WaitFor(c => c.Text("WZQFightWindow", "fight_1_timeTx").StartsWith("您的回合:", StringComparison.Ordinal) || c.Stones().Count == 0, "the player's turn");
        for (int tap = 0; tap < 2; tap++)
        {
            player.Ok("tapBoard", ("x", x), ("y", y));
        }
    }

    /// <summary>Every window the client has, shown or not.</summary>
    private static IReadOnlyList<string> AllWindows(ShellClientProcess c) =>
        c.Send("windows")["windows"]?.AsArray().Select(w => (string)w!["name"]!).ToList() ?? new List<string>();
}
