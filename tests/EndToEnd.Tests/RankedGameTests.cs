/*
 * Plays one ranked game between two new accounts, from quick start through matching, an undo and a
 * chat line to the result panels and back home. The steps come from the shared player helpers,
 * while the test checks the windows against the messages each client recorded. Which client is
 * Black is known only after matching, so from then on the code speaks of black and white and no
 * longer of a and b.
 */
using static EndToEnd.Tests.Players;

namespace EndToEnd.Tests;

/// <summary>Two fresh installations quick-start, meet in ranked matching and play a whole game on the real server.</summary>
public sealed class RankedGameTests : GameServerScenario
{
    public RankedGameTests()
        : base("ranked")
    {
    }

    [Fact]
    public void FreshInstallsMatchPlayToAFiveWithAnUndoAndAChatAndReturnHome()
    {
        GameClient a = Start("a");
        GameClient b = Start("b");
        QuickStart(a);
        QuickStart(b);
        foreach (GameClient client in new[] { a, b })
        {
            // A new account came back from the server with the player's record.
            List<WireMessage> net = client.Net();
            Assert.Contains(net, m => m.IsIn(0, 4));
            Assert.Contains(net, m => m.IsIn(2, 3));
        }

        a.Click(HomeWindow, "btnRank");
        b.Click(HomeWindow, "btnRank");
        // The first player is told so on the message overlay.
        Assert.True(Processes.Until(() => new[] { a, b }.Any(c => c.Notice() is (true, var text) && text.Contains("您是先手玩家", StringComparison.Ordinal)), GameClient.Patience),
            "no side showed the first-player notice");
        (GameClient black, GameClient white) = AwaitFight(a, b);
        // The check above accepts the notice on either side; this one ties it to the client whose
        // head-up panel says Black.
        Assert.Contains("您是先手玩家", black.Notice().Text, StringComparison.Ordinal);
        foreach (GameClient client in new[] { a, b })
        {
            Assert.Contains(client.Net(), m => m.IsOut(1, 1));
        }

        // Each client shows itself in slot 1 and its opponent in slot 2, so these two labels must
        // name the same player.
        Assert.Equal(black.Text(FightWindow, "fight_1_nameTx"), white.Text(FightWindow, "fight_2_nameTx"));

        PlayToFiveWithAnUndoAndAChat(black, white, chatFrom: black);

        foreach (GameClient client in new[] { black, white })
        {
            client.WaitFor(c => c.Text(FightWindow, "gameOverTx") == "游戏结束", "the game over");
            client.WaitFor(c => c.Net().Any(m => m.IsIn(5, 9)), "the server's game over");
        }

        black.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "恭喜您获胜了!", "the winner's result panel");
        white.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "一不小心失败了!", "the loser's result panel");
        // The pattern demands a signed amount other than zero: "+20" passes, while the "+0" of a
        // friendly game fails.
        Assert.Matches(@"^金币:\+[1-9]\d*$", black.Text(FightWindow, "over_txGold"));
        Assert.Matches(@"^金币:-[1-9]\d*$", white.Text(FightWindow, "over_txGold"));

        ReturnHome(black);
        ReturnHome(white);
        foreach (GameClient client in new[] { black, white })
        {
            // Checked only after both clients are home, so everything sent on the way out is
            // already recorded.
            Assert.Contains(client.Net(), m => m.IsOut(5, 10));
            Assert.DoesNotContain(client.Log(), l => l.Level == "error");
        }
    }
}
