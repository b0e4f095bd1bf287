namespace EndToEnd.Tests;

/// <summary>What a player does on the way through the game, step by step, as the windows offer it.</summary>
internal static class Players
{
    public const string FightWindow = "WZQFightWindow";
    public const string HomeWindow = "WZQHomeWindow";
    public const string NoticePath = "GameStart/UIRoot/WindRoot/Gobug";
    public const string ReconnectOverlayPath = "GameStart/UIRoot/WindRoot/chongLianPanel";
    private const string FirstPanelEnter = "GameStart/UIRoot/WindRoot/FirstPanel/Box/btnEnter";

    /// <summary>A fresh installation: agree to the terms, quick start, and reach the home window.</summary>
    public static void QuickStart(GameClient client)
    {
        client.WaitFor(c => c.Visible("WZQLoginWindow"), "the login window");
        client.Ok("toggle", ("window", "WZQLoginWindow"), ("widget", "toggle"), ("value", true));
        client.Click("WZQLoginWindow", "btnFastStart");
        client.WaitFor(c => c.Visible(HomeWindow), "the home window");
        if (client.Within(c => c.PathActive(FirstPanelEnter), 3))
        {
            client.ClickPath(FirstPanelEnter);
        }
    }

    /// <summary>Waits until both sides show the head-up panel, and tells who plays Black.</summary>
    public static (GameClient Black, GameClient White) AwaitFight(GameClient a, GameClient b)
    {
        foreach (GameClient client in new[] { a, b })
        {
            client.WaitFor(c => c.Text(FightWindow, "fight_user_blackTx").Length > 0, "the head-up panel");
        }

        bool aIsBlack = a.Text(FightWindow, "fight_user_blackTx") == "您执:黑子";
        (GameClient black, GameClient white) = aIsBlack ? (a, b) : (b, a);
        Assert.Equal("您执:白子", white.Text(FightWindow, "fight_user_blackTx"));
        black.WaitFor(c => MyTurn(c), "black's countdown");
        return (black, white);
    }

    public static bool MyTurn(GameClient client) =>
        client.Text(FightWindow, "fight_1_timeTx").StartsWith("您的回合:", StringComparison.Ordinal);

    /// <summary>Two taps on an intersection during the player's own turn (the first marks, the second places).</summary>
    public static void Place(GameClient player, int x, int y)
    {
        player.WaitFor(MyTurn, $"the turn to play ({x}, {y})");
        for (int tap = 0; tap < 2; tap++)
        {
            player.Ok("tapBoard", ("x", x), ("y", y));
        }
    }

    /// <summary>Places a stone and waits until both boards hold <paramref name="count"/> stones and agree.</summary>
    public static void PlayAndCompare(GameClient player, int x, int y, int count, GameClient a, GameClient b)
    {
        Place(player, x, y);
        foreach (GameClient client in new[] { a, b })
        {
            client.WaitFor(c => c.Stones().Count == count, $"stone {count} on both boards");
        }

        Assert.Equal(a.Stones(), b.Stones());
    }

    /// <summary>
    /// Black builds a row of five along y = 7 while White plays along y = 14; after Black's third stone
    /// Black asks to take it back and White agrees, and <paramref name="chatFrom"/> sends a chat line
    /// before the game goes on. The boards are compared after every stone; the last one ends the game.
    /// </summary>
    public static void PlayToFiveWithAnUndoAndAChat(GameClient black, GameClient white, GameClient chatFrom)
    {
        int stones = 0;
        PlayAndCompare(black, 7, 7, ++stones, black, white);
        PlayAndCompare(white, 0, 14, ++stones, black, white);
        PlayAndCompare(black, 8, 7, ++stones, black, white);
        PlayAndCompare(white, 1, 14, ++stones, black, white);
        PlayAndCompare(black, 9, 7, ++stones, black, white);

        // Black takes (9, 7) back with White's consent.
        black.Click(FightWindow, "btn_Fight_HuiQi");
        white.WaitFor(c => c.Active(FightWindow, "huiQiPanelObj"), "the undo request");
        white.Click(FightWindow, "btn_HuiQi_Yes");
        stones--;
        foreach (GameClient client in new[] { black, white })
        {
            client.WaitFor(c => c.Stones().Count == stones, "the undo on both boards");
        }

        Assert.DoesNotContain((9, 7, 1), black.Stones());
        Assert.Equal(black.Stones(), white.Stones());

        Chat(chatFrom, "你好,请多指教", chatFrom == black ? white : black);
        PlayAndCompare(black, 9, 7, ++stones, black, white);
        PlayAndCompare(white, 2, 14, ++stones, black, white);
        PlayAndCompare(black, 10, 7, ++stones, black, white);
        PlayAndCompare(white, 3, 14, ++stones, black, white);
        Place(black, 11, 7);
    }

    public static void Chat(GameClient from, string line, GameClient to)
    {
        from.SetText(FightWindow, "chatField", line);
        from.Click(FightWindow, "btnSendMsg");
        from.WaitFor(c => c.Text(FightWindow, "chatTx") == "您:" + line, "the own chat line");
        to.WaitFor(c => c.Text(FightWindow, "chatTx") == "对手:" + line, "the chat line on the other side");
    }

    /// <summary>Closes the result panel and waits for the home window of the home scene.</summary>
    public static void ReturnHome(GameClient client)
    {
        client.Click(FightWindow, "btnWinPanelClose");
        client.WaitFor(c => c.Scene() == "WZQHomeScene" && c.Visible(HomeWindow) && !c.Windows().Contains(FightWindow), "the home window after the game");
    }
}
