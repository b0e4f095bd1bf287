/*
 * Drives two headless clients through a private game: the host creates a room and reads its key
 * off the window, the guest types that key in, and both play until Black has five in a row. The
 * base class starts the server and stops the clients, so the test holds only the steps. Each step
 * waits on what a window shows, because the guest can join only once the host's key is there.
 */
using static EndToEnd.Tests.Players;

namespace EndToEnd.Tests;

/// <summary>A player opens a private room, tells the key to a friend, and the two play there.</summary>
public sealed class PrivateRoomTests : GameServerScenario
{
    public PrivateRoomTests()
        : base("room")
    {
    }

    [Fact]
    public void AFriendJoinsByTheRoomKeyAndTheGameIsPlayedToTheEnd()
    {
        GameClient host = Start("host");
        GameClient guest = Start("guest");
        QuickStart(host);
        QuickStart(guest);

        host.Click(HomeWindow, "btnKaiFangRank");
        host.WaitFor(c => c.Visible("OpenRoomModelWindow"), "the private room window");
        host.Click("OpenRoomModelWindow", "btnCreateRoom");
        // The wait ends only when the label parses as a number of at least 100000, so a label
        // still empty or holding other text is not taken for the key.
        host.WaitFor(c => int.TryParse(c.Text("OpenRoomModelWindow", "open_KeyTx"), out int k) && k >= 100000, "the room key");
        string key = host.Text("OpenRoomModelWindow", "open_KeyTx");
        Assert.Contains(host.Net(), m => m.IsOut(1, 3));

        guest.Click(HomeWindow, "btnKaiFangRank");
        guest.WaitFor(c => c.Visible("OpenRoomModelWindow"), "the private room window");
        guest.Click("OpenRoomModelWindow", "btnJoinRoom");
        guest.SetText("OpenRoomModelWindow", "inputKey", key);
        guest.Click("OpenRoomModelWindow", "btnYesJoin");
        // Compared as JSON text, the key must have gone out as a bare number; a JSON string would
        // carry quotes and not match.
        Assert.Contains(guest.Net(), m => m.IsOut(1, 6) && m.Value?.ToJsonString() == key);

        (GameClient black, GameClient white) = AwaitFight(host, guest);
        Assert.DoesNotContain("OpenRoomModelWindow", host.Windows());
        int stones = 0;
        for (int i = 0; i < 4; i++)
        {
            PlayAndCompare(black, 3 + i, 3, ++stones, black, white);
            PlayAndCompare(white, 3 + i, 10, ++stones, black, white);
        }

        // Black already holds (3, 3) to (6, 3), so this stone makes five while White has only
        // four.
        Place(black, 7, 3);
        black.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "恭喜您获胜了!", "the winner's result panel");
        white.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "一不小心失败了!", "the loser's result panel");

        // A friendly game: no gold and no score change hands.
        Assert.Equal(("排位积分:+0", "金币:+0"), (black.Text(FightWindow, "over_txScord"), black.Text(FightWindow, "over_txGold")));
        Assert.Equal(("排位积分:-0", "金币:-0"), (white.Text(FightWindow, "over_txScord"), white.Text(FightWindow, "over_txGold")));
        ReturnHome(black);
        ReturnHome(white);
    }
}
