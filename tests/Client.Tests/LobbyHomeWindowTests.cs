/*
 * Drives the lobby's home window, and the room-key window opened from it, against a loopback
 * server, and checks both what the player sees and which messages leave the client. A test takes a
 * world from StartHome, clicks buttons or lets the server send, then asserts on panel fields and
 * on message counts by op code and sub code. The counts include what the client sent while
 * starting, so a count of 1 can stem from StartHome itself. Button locks run on the world's clock,
 * which is why tests call RunFor before pressing a locked button again.
 */
using Gomoku.Client;
using Gomoku.Engine;
using Protocol.Dto;
using Protocol.Dto.AccountDto;

namespace Client.Tests;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which matters here because the
/// client keeps its managers and handlers in static members that every world would share.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class LobbyHomeWindowTests
{
    [Fact]
    public void ABurstOnTheFourLockedButtonsActsOnceUntilTheLockEnds()
    {
        // The four buttons share one lock: the first click, on btnPHB, sends (6, 1), and the other
        // three must then leave no trace, neither a match request (1, 1) nor a window.
        using var world = StartHome(goldOne: 50000, out WZQHomePanel panel);

        // Taken as a baseline because the clip list covers the whole run of the shell; only the
        // difference of one belongs to the burst.
        int clicksBefore = world.Shell.PlayedClips().Count(c => c == "btnClick01");
        world.Click(panel.btnPHB);
        world.Click(panel.btnShop);
        world.Click(panel.btnUser);
        world.Click(panel.btnRank);

        // A locked button does nothing at all, not even its sound.
        Assert.Equal(clicksBefore + 1, world.Shell.PlayedClips().Count(c => c == "btnClick01"));
        Assert.Equal(1, world.SentCount(6, 1));
        Assert.Equal(0, world.SentCount(1, 1));
        Assert.Null(world.Window<GoldVideoWindow>("GoldVideoWindow"));
        Assert.Null(world.Window<UserCenterWindow>("UserCenterWindow"));

        // 1.25 s is just past the 1.2 s lock, so btnRank works again and its click starts a new
        // lock.
        world.RunFor(1.25f);
        world.Click(panel.btnRank);
        Assert.Equal(1, world.SentCount(1, 1));
        Assert.True(panel.matchObj!.activeSelf);

        // Cancelled at once, the match button stays locked until 1.2 s after the start.
        world.Click(panel.btnMathcingClose);
        Assert.Equal(1, world.SentCount(1, 2));
        Assert.False(panel.matchObj.activeSelf);
        world.Click(panel.btnRank);
        Assert.Equal(1, world.SentCount(1, 1));

        // This lock dates from the accepted btnRank click; neither the cancel nor the refused
        // second click has prolonged it, or btnUser would still be dead here.
        world.RunFor(1.25f);
        world.Click(panel.btnUser);
        Assert.NotNull(world.Window<UserCenterWindow>("UserCenterWindow"));
    }

    [Fact]
    public void TheHomeWindowShowsThePlayersNameGoldTierAndScoreAndFollowsTheRecord()
    {
        // The score 1200 set by StartHome lies below 1500 and so in the lowest tier. The later
        // record's 1550 crosses that border, so name, score and tier picture must all change while
        // the window stays open.
        using var world = StartHome(goldOne: 50000, out WZQHomePanel panel);
        world.RunFor(0.05f);

        Assert.Equal("棋手", panel.playerNameTx!.text);
        Assert.Equal("50000", panel.playerGoldTx!.text);
        Assert.Equal("白银棋手 1200", panel.playerTierTx!.text);

        world.ServerSends(2, 1, new UserDataDto { id = 9, userGamePH = 100009, userName = "棋手", goldOne = 70000, dwScore = 1550 });
        world.RunFor(0.05f);
        Assert.Equal("70000", panel.playerGoldTx.text);
        Assert.Equal("黄金棋手 1550", panel.playerTierTx.text);
        Assert.Equal("huang_jing_01", panel.playerTierImg!.sprite!.name);
    }

    [Theory]
    [InlineData(10000, 0, false)]
    [InlineData(10001, 0, true)]
    [InlineData(0, 1, true)]
    public void RankedMatchingNeedsMoreThanTenThousandGoldOrAHundredMillionUnit(int goldOne, int goldTwo, bool matches)
    {
        // The limit is exclusive: 10000 is refused and 10001 passes. A goldTwo of 1 is enough with
        // goldOne at 0, because either amount alone can satisfy the rule.
        using var world = StartHome(goldOne, out WZQHomePanel panel, goldTwo);

        world.Click(panel.btnRank);

        Assert.Equal(matches ? 1 : 0, world.SentCount(1, 1));
        Assert.Equal(matches, panel.matchObj!.activeSelf);
        // A refusal has to stay on the client: no (1, 1) is sent, and the player gets a notice
        // plus the video window where boxes are earned.
        if (!matches)
        {
            Assert.Equal("金币不足,请开启宝箱获取金币。", world.NoticeText());
            Assert.NotNull(world.Window<GoldVideoWindow>("GoldVideoWindow"));
        }
    }

    [Fact]
    public void TheMatchingAnimationLightsTheSecondStoneOfEachPairInTurn()
    {
        using var world = StartHome(goldOne: 50000, out WZQHomePanel panel);
        world.Click(panel.btnRank);

        // The six flags are three pairs, and exactly one stone of each pair is lit. The second
        // stone is lit in pair two, then pair three, then pair one; the fourth row equals the
        // first, which proves that the cycle has three steps.
        bool[][] expected =
        [
            [true, false, false, true, true, false],
            [true, false, true, false, false, true],
            [false, true, true, false, true, false],
            [true, false, false, true, true, false],
        ];
        // Looked at half-way between two steps.
        world.RunFor(0.4f);
        // The samples fall at 1.2, 2.0, 2.8 and 3.6 s. Keeping 0.4 s away from each change means
        // that small timing errors cannot pick the wrong step.
        foreach (bool[] step in expected)
        {
            world.RunFor(0.8f);
            bool[] shown =
            [
                panel.qizi_1!.activeSelf, panel.qizi_2!.activeSelf, panel.qizi_3!.activeSelf,
                panel.qizi_4!.activeSelf, panel.qizi_5!.activeSelf, panel.qizi_6!.activeSelf,
            ];
            Assert.Equal(step, shown);
        }
    }

    [Theory]
    [InlineData("1.0.10", false)]
    [InlineData("1.0.11", true)]
    [InlineData("", false)]
    public void OnlyAnotherVersionGetsTheUpdateAdvice(string version, bool advised)
    {
        using var world = StartHome(goldOne: 50000, out WZQHomePanel panel);
        // Reaching the lobby has already sent one version request (0, 19) and one (2, 0); the (0,
        // 20) below plays the answer to the first.
        Assert.Equal(1, world.SentCount(0, 19));
        Assert.Equal(1, world.SentCount(2, 0));

        world.ServerSends(0, 20, new AllVersionMsg { version = version, qqQun = "123456789" });

        Assert.Equal("游戏Q群:123456789", panel.qQunTx!.text);
        // The group number is shown for every version, but the notice must be both visible and the
        // version text to count as advice. An empty version counts as unknown, not as different.
        Assert.Equal(advised, world.NoticeShown() && world.NoticeText() == WZQHomeWindow.VersionNotice);
    }

    [Fact]
    public void TheFirstVisitOfTheLobbyShowsTheFirstRunPanelOnce()
    {
        // StartHome stores FirstLogin as 0 for a first visit. The client must write 1 back when it
        // shows the panel, since that stored value is what keeps the panel from coming again.
        using var world = StartHome(goldOne: 50000, out _, firstVisit: true);
        Assert.Equal(1, AllGameMsgManager.Instance.Read()!.FirstLogin);
        GameObject firstPanel = GameStartManager.Instance!.firstPanel!;
        Assert.True(firstPanel.activeSelf);
        // The last sibling index is childCount - 1, the place where a Unity-style canvas draws a
        // child over its siblings.
        Assert.Equal(firstPanel.transform.parent!.childCount - 1, firstPanel.transform.GetSiblingIndex());
    }

    [Fact]
    public void RoomKeysAreAskedForOnceShownAndGivenBackOnClose()
    {
        using var world = StartHome(goldOne: 50000, out WZQHomePanel home);
        world.Click(home.btnKaiFangRank);
        OpenRoomModelPanel room = world.Window<OpenRoomModelWindow>("OpenRoomModelWindow")!.roomPanel!;

        // The second click comes while the first request is unanswered and must not ask for
        // another key, as only one could be given back on closing.
        world.Click(room.btnCreateRoom);
        world.Click(room.btnCreateRoom);
        Assert.Equal(1, world.SentCount(1, 3));

        world.ServerSends(1, 4, 234567);
        Assert.Equal("234567", room.open_KeyTx!.text);
        Assert.True(room.openRoomObj!.activeSelf);
        Assert.False(room.btnObj!.activeSelf);

        world.Click(room.btnClose);
        // Single also fails if the key were returned twice.
        Assert.Equal(234567, world.Received(1, 5).Single().value);
        Assert.Null(world.Window<OpenRoomModelWindow>("OpenRoomModelWindow"));
    }

    [Fact]
    public void AFailedRoomSaysSoAndClosingItGivesNothingBack()
    {
        using var world = StartHome(goldOne: 50000, out WZQHomePanel home);
        world.Click(home.btnKaiFangRank);
        OpenRoomModelPanel room = world.Window<OpenRoomModelWindow>("OpenRoomModelWindow")!.roomPanel!;
        world.Click(room.btnCreateRoom);

        // A key of 0 is the server's sign of failure, not a room number.
        world.ServerSends(1, 4, 0);

        Assert.Equal("获取房间钥匙失败...", world.NoticeText());
        Assert.True(room.btnObj!.activeSelf);
        // The button is visible again, but a click straight after the failure sends nothing, so
        // the count of requests stays at 1.
        world.Click(room.btnCreateRoom);
        Assert.Equal(1, world.SentCount(1, 3));
        world.Click(room.btnClose);
        // No key was obtained, so closing has nothing to return and must not send the 0.
        Assert.Equal(0, world.SentCount(1, 5));
    }

    [Theory]
    [InlineData("99999", null)]
    [InlineData("1e5", null)]
    [InlineData("100000", 100000)]
    public void OnlyKeysOfSixDigitsOrMoreAreSentToJoin(string typed, int? sent)
    {
        // 99999 is one digit short. 1e5 has the value 100000 but is not written in digits alone,
        // so it is refused too.
        using var world = StartHome(goldOne: 50000, out WZQHomePanel home);
        world.Click(home.btnKaiFangRank);
        OpenRoomModelPanel room = world.Window<OpenRoomModelWindow>("OpenRoomModelWindow")!.roomPanel!;
        world.Click(room.btnJoinRoom);
        Assert.True(room.joinRoomObj!.activeSelf);

        world.Type(room.inputKey, typed);
        world.Click(room.btnYesJoin);

        if (sent is null)
        {
            Assert.Equal(0, world.SentCount(1, 6));
            // A refused key is dropped silently, without a notice.
            Assert.False(world.NoticeShown());
        }
        else
        {
            Assert.Equal(sent, world.Received(1, 6).Single().value);
        }

        world.Click(room.btnRetun);
        Assert.True(room.btnObj!.activeSelf);
        Assert.False(room.joinRoomObj.activeSelf);
    }

    [Fact]
    public void ACompleteRoomClosesWithoutGivingItsKeyBack()
    {
        using var world = StartHome(goldOne: 50000, out WZQHomePanel home);
        world.Click(home.btnKaiFangRank);
        OpenRoomModelPanel room = world.Window<OpenRoomModelWindow>("OpenRoomModelWindow")!.roomPanel!;
        world.Click(room.btnCreateRoom);
        world.ServerSends(1, 4, 345678);

        // (1, 7) tells that the room is complete. Its key is then in use, so the window closes
        // without the (1, 5) that a player's own close would send.
        world.ServerSends(1, 7);

        Assert.Null(world.Window<OpenRoomModelWindow>("OpenRoomModelWindow"));
        Assert.Equal(0, world.SentCount(1, 5));
        // The window must take its shutdown handler off the list as it closes; one left behind
        // would return the key of a running game at exit.
        Assert.Empty(GameStartManager.onDestroyHandler);
    }

    [Fact]
    public void ShuttingDownWithARoomOpenGivesItsKeyBack()
    {
        using var world = StartHome(goldOne: 50000, out WZQHomePanel home);
        world.Click(home.btnKaiFangRank);
        OpenRoomModelPanel room = world.Window<OpenRoomModelWindow>("OpenRoomModelWindow")!.roomPanel!;
        world.Click(room.btnCreateRoom);
        world.ServerSends(1, 4, 456789);

        // Iterates over a copy because a handler closes its window, which removes the handler from
        // the list, and changing a list during foreach throws.
        foreach (OnDestroyHandler handler in GameStartManager.onDestroyHandler.ToArray())
        {
            handler();
        }

        Assert.Equal(456789, world.Received(1, 5).Single().value);
        Assert.Null(world.Window<OpenRoomModelWindow>("OpenRoomModelWindow"));
    }

    /// <summary>A logged-in client on the lobby with the given gold.</summary>
    internal static LobbyTestWorld StartHome(int goldOne, out WZQHomePanel panel, int goldTwo = 0, bool firstVisit = false)
    {
        // The setting is stored before the client starts, so the default of 1 keeps the first-run
        // panel out of tests that do not ask for it.
        var world = LobbyTestWorld.Start(settings: s => s.FirstLogin = firstVisit ? 0 : 1);
        UIManagerTools.Instance.CloseLoading3sPanel();
        // The player's record goes in before the home window opens, so the window has a name, gold
        // and score to show from its start. The caller owns the returned world and must dispose
        // it.
        world.ServerSends(2, 3, new UserDataDto { id = 9, userGamePH = 100009, userName = "棋手", goldOne = goldOne, goldTwo = goldTwo, dwScore = 1200 });
        UIManagerTools.Instance.OpenWZQHomePanel();
        panel = world.Window<WZQHomeWindow>("WZQHomeWindow")!.homePanel!;
        return world;
    }
}
