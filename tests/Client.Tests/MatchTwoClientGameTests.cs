using System.Diagnostics;
using System.Text.Json.Nodes;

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
        Assert.Equal(Text(first, "WZQFightWindow", "show_A_NameTx"), Text(second, "WZQFightWindow", "show_B_NameTx"));
        Assert.Equal(Text(first, "WZQFightWindow", "show_B_NameTx"), Text(second, "WZQFightWindow", "show_A_NameTx"));
        Assert.Equal(Text(first, "WZQFightWindow", "fight_1_nameTx"), Text(second, "WZQFightWindow", "fight_2_nameTx"));

        bool firstIsBlack = Text(first, "WZQFightWindow", "fight_user_blackTx") == "您执:黑子";
        ShellClientProcess black = firstIsBlack ? first : second;
        ShellClientProcess white = firstIsBlack ? second : first;
        Assert.Equal("您执:白子", Text(white, "WZQFightWindow", "fight_user_blackTx"));
        Wait(black, c => Text(c, "WZQFightWindow", "fight_1_timeTx").StartsWith("您的回合:", StringComparison.Ordinal), "black's countdown");
        Wait(white, c => Text(c, "WZQFightWindow", "fight_2_timeTx").StartsWith("对手回合:", StringComparison.Ordinal), "white's view of black's countdown");

        int moves = 0;
        void Play(ShellClientProcess player, int x, int y)
        {
            moves++;
            Place(player, x, y);
            foreach (ShellClientProcess client in new[] { black, white })
            {
                Wait(client, c => Stones(c).Count == moves, $"move {moves} on both boards");
            }

            Assert.Equal(Stones(black), Stones(white));
        }

        Play(black, 7, 7);
        Play(white, 0, 14);
        Play(black, 8, 7);
        Play(white, 1, 14);
        Play(black, 9, 7);

        // Black asks to take back (9, 7) during white's turn; white agrees.
        Click(black, "WZQFightWindow", "btn_Fight_HuiQi");
        Wait(white, c => Active(c, "WZQFightWindow", "huiQiPanelObj"), "the undo request on white's side");
        Click(white, "WZQFightWindow", "btn_HuiQi_Yes");
        moves--;
        foreach (ShellClientProcess client in new[] { black, white })
        {
            Wait(client, c => Stones(c).Count == moves, "the undo on both boards");
        }

        Assert.DoesNotContain(Stones(black), s => s == (9, 7, 1));
        Assert.Equal(Stones(black), Stones(white));
        Wait(black, c => Text(c, "WZQFightWindow", "fight_1_timeTx").StartsWith("您的回合:", StringComparison.Ordinal), "black's turn again");

        Chat(black, "你好,请多指教", white);
        Play(black, 9, 7);
        Chat(white, "彼此彼此", black);
        Play(white, 2, 14);
        Play(black, 10, 7);
        Play(white, 3, 14);

        moves++;
        Place(black, 11, 7);
        foreach (ShellClientProcess client in new[] { black, white })
        {
            Wait(client, c => Text(c, "WZQFightWindow", "gameOverTx") == "游戏结束", "the game over");
        }

        // Both clients judged the five and said so.
        foreach (ShellClientProcess client in new[] { black, white })
        {
            Assert.Contains(Net(client), m => m.Dir == "out" && m.Op == 5 && m.Sub == 8 && m.Value == "1");
        }

        var seen = new HashSet<bool>();
        var blink = Stopwatch.StartNew();
        while (blink.Elapsed.TotalSeconds < 3 && seen.Count < 2)
        {
            seen.Add(Active(white, null, "FightScene/QiPan/dianList/dian_3"));
            Thread.Sleep(100);
        }

        Assert.Equal(2, seen.Count);

        Wait(black, c => Text(c, "WZQFightWindow", "over_txBiaoYu") == "恭喜您获胜了!", "black's result");
        Wait(white, c => Text(c, "WZQFightWindow", "over_txBiaoYu") == "一不小心失败了!", "white's result");
        Assert.Matches(@"^金币:\+[1-9]\d*$", Text(black, "WZQFightWindow", "over_txGold"));
        Assert.Matches(@"^排位积分:\+[1-9]\d*$", Text(black, "WZQFightWindow", "over_txScord"));
        Assert.Matches(@"^金币:-\d+$", Text(white, "WZQFightWindow", "over_txGold"));
        Assert.Matches(@"^排位积分:-\d+$", Text(white, "WZQFightWindow", "over_txScord"));

        foreach (ShellClientProcess client in new[] { black, white })
        {
            Click(client, "WZQFightWindow", "btnWinPanelClose");
            Wait(client, c => (string?)c.Send("scene")["name"] == "WZQHomeScene" && Visible(c, "WZQHomeWindow"), "the home window");
            Assert.DoesNotContain("WZQFightWindow", Windows(client));
            Assert.Single(Net(client), m => m.Dir == "out" && m.Op == 5 && m.Sub == 10);
        }
    }

    [Fact]
    public void AnUndoRequestThatOutlivesTheAnswerersTurnTakesNoStoneOffEitherBoard()
    {
        (ShellClientProcess first, ShellClientProcess second) = MatchTwo();

        bool firstIsBlack = Text(first, "WZQFightWindow", "fight_user_blackTx") == "您执:黑子";
        ShellClientProcess black = firstIsBlack ? first : second;
        ShellClientProcess white = firstIsBlack ? second : first;
        int moves = 0;
        foreach ((ShellClientProcess player, int x, int y) in new[] { (black, 7, 7), (white, 0, 14), (black, 8, 7) })
        {
            moves++;
            Place(player, x, y);
            foreach (ShellClientProcess client in new[] { black, white })
            {
                Wait(client, c => Stones(c).Count == moves, $"move {moves} on both boards");
            }
        }

        // Black asks to take (8, 7) back during white's turn, and white lets the whole turn run out.
        Click(black, "WZQFightWindow", "btn_Fight_HuiQi");
        Wait(white, c => Active(c, "WZQFightWindow", "huiQiPanelObj"), "the undo request on white's side");
        var clock = Stopwatch.StartNew();
        while (Active(white, "WZQFightWindow", "huiQiPanelObj") && clock.Elapsed.TotalSeconds < 100)
        {
            Thread.Sleep(500);
        }

        Assert.False(Active(white, "WZQFightWindow", "huiQiPanelObj"), "the panel closed when white's turn ran out");
        Wait(black, c => Net(c).Any(m => m.Dir == "in" && m.Op == 5 && m.Sub == 22 && m.Value == "0"), "the void request answered as refused");

        // A late press on the closed panel's yes changes nothing anywhere.
        white.Send("click", ("window", "WZQFightWindow"), ("widget", "btn_HuiQi_Yes"));
        Assert.DoesNotContain(Net(white), m => m.Dir == "out" && m.Op == 5 && m.Sub == 20);
        Assert.Equal(Stones(black), Stones(white));
        Assert.Contains((8, 7, 1), Stones(white));

        // Black plays on from the turn white passed, and both boards still agree.
        moves++;
        Place(black, 9, 7);
        foreach (ShellClientProcess client in new[] { black, white })
        {
            Wait(client, c => Stones(c).Count == moves, "black's next move on both boards");
        }

        Assert.Equal(Stones(black), Stones(white));
        Wait(white, c => Text(c, "WZQFightWindow", "fight_1_timeTx").StartsWith("您的回合:", StringComparison.Ordinal), "white's turn");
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

        Click(first, "WZQHomeWindow", "btnRank");
        Click(second, "WZQHomeWindow", "btnRank");
        foreach (ShellClientProcess client in new[] { first, second })
        {
            Wait(client, c => Text(c, "WZQFightWindow", "fight_user_blackTx").Length > 0, "the head-up panel");
        }

        return (first, second);
    }

    private ShellClientProcess StartClient()
    {
        ShellClientProcess client = ShellClientProcess.StartHeadless("--server", "127.0.0.1:" + _server.Port);
        _clients.Add(client);
        return client;
    }

    private static void QuickStart(ShellClientProcess client)
    {
        Wait(client, c => Visible(c, "WZQLoginWindow"), "the login window");
        Ok(client.Send("toggle", ("window", "WZQLoginWindow"), ("widget", "toggle"), ("value", true)));
        Click(client, "WZQLoginWindow", "btnFastStart");
        Wait(client, c => Visible(c, "WZQHomeWindow"), "the home window");
        const string firstPanel = "GameStart/UIRoot/WindRoot/FirstPanel/Box/btnEnter";
        if (Wait(client, c => Active(c, null, firstPanel), "the first-run panel", required: false))
        {
            Ok(client.Send("click", ("path", firstPanel)));
        }
    }

    private static void Chat(ShellClientProcess from, string line, ShellClientProcess to)
    {
        Ok(from.Send("setText", ("window", "WZQFightWindow"), ("widget", "chatField"), ("text", line)));
        Click(from, "WZQFightWindow", "btnSendMsg");
        Assert.Equal("您:" + line, Text(from, "WZQFightWindow", "chatTx"));
        Wait(to, c => Text(c, "WZQFightWindow", "chatTx") == "对手:" + line, "the chat line on the other side");
    }

    private static void Place(ShellClientProcess player, int x, int y)
    {
        Wait(player, c => Text(c, "WZQFightWindow", "fight_1_timeTx").StartsWith("您的回合:", StringComparison.Ordinal) || Stones(c).Count == 0, "the player's turn");
        for (int tap = 0; tap < 2; tap++)
        {
            Ok(player.Send("tapBoard", ("x", x), ("y", y)));
        }
    }

    private static void Click(ShellClientProcess client, string window, string widget)
    {
        Ok(client.Send("click", ("window", window), ("widget", widget)));
    }

    private static JsonObject Ok(JsonObject answer)
    {
        Assert.True((bool?)answer["ok"] == true, answer.ToJsonString());
        return answer;
    }

    private static string Text(ShellClientProcess client, string window, string widget)
    {
        JsonObject answer = client.Send("text", ("window", window), ("widget", widget));
        return (bool?)answer["ok"] == true ? (string?)answer["text"] ?? string.Empty : string.Empty;
    }

    private static bool Active(ShellClientProcess client, string? window, string target)
    {
        JsonObject answer = window is null ? client.Send("active", ("path", target)) : client.Send("active", ("window", window), ("widget", target));
        return (bool?)answer["active"] == true;
    }

    private static IReadOnlyList<string> Windows(ShellClientProcess c) =>
        c.Send("windows")["windows"]?.AsArray().Select(w => (string)w!["name"]!).ToList() ?? new List<string>();

    private static bool Visible(ShellClientProcess client, string window) =>
        client.Send("windows")["windows"]?.AsArray().Any(w => (string?)w!["name"] == window && (bool?)w["visible"] == true) == true;

    private static List<(int X, int Y, int Type)> Stones(ShellClientProcess client) =>
        client.Send("board")["stones"]?.AsArray().Select(s => ((int)s![0]!, (int)s[1]!, (int)s[2]!)).OrderBy(s => s.Item1).ThenBy(s => s.Item2).ToList()
        ?? new List<(int, int, int)>();

    private static List<(string Dir, int Op, int Sub, string Value)> Net(ShellClientProcess client) =>
        client.Send("net", ("since", 0))["messages"]!.AsArray()
            .Select(m => ((string)m!["dir"]!, (int)m["op"]!, (int)m["sub"]!, m["value"]?.ToJsonString() ?? string.Empty)).ToList();

    private static bool Wait(ShellClientProcess client, Func<ShellClientProcess, bool> condition, string what, bool required = true)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < (required ? Patience : 3))
        {
            if (condition(client))
            {
                return true;
            }

            Thread.Sleep(100);
        }

        Assert.False(required, $"waited {Patience} s for {what}; log:\n{string.Join('\n', client.LogTexts().TakeLast(40))}");
        return false;
    }
}
