/*
 * Tests how the client's message center turns server packets into handler calls and state changes.
 * Each test gets its own NetWorld and disposes it afterwards. The usual path is to subscribe to a
 * static handler list, call Deliver to encode messages into the peer's queue, call OnFixedUpdate
 * to dispatch them, then assert on the calls, the singletons, the notice overlay or the log.
 * Receiving only queues, so subscriptions and starting state must be in place before the step
 * runs. The logging test instead talks to a real socket server.
 */
using Gomoku.Client;
using Protocol;
using Protocol.Dto;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;
using Protocol.Dto.RankingListDto;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class NetMsgCenterTests : IDisposable
{
    private readonly NetWorld _net = NetWorld.Start();
    private readonly NetMsgCenter _center;

    public NetMsgCenterTests()
    {
        _center = _net.Center;
    }

    public void Dispose() => _net.Dispose();

    [Fact]
    public void MessagesReceivedBetweenTwoStepsAreAllDispatchedInTheNextStepInArrivalOrder()
    {
        var order = new List<string>();
        // Subscribed in the opposite order to the sending below, so 5/21 before 5/14 can only come
        // from arrival order.
        FightHandler.openPingJuPanelHandler += () => order.Add("5/14");
        FightHandler.onHuiQiRequestHandler += () => order.Add("5/21");
        Deliver(new NetMsg(5, 3, 21), new NetMsg(5, 5, 22), new NetMsg(5, 21, null), new NetMsg(5, 14, null));

        Assert.Equal((0, 0), (WQZData.Instance.blackID, WQZData.Instance.userID));
        _center.OnFixedUpdate();

        Assert.Contains(FightHandler.BlackIdLog + "21", _net.LogLines());
        Assert.Equal((21, 22), (WQZData.Instance.blackID, WQZData.Instance.userID));
        Assert.Equal(new[] { "5/21", "5/14" }, order);
        Assert.Equal(0, _center.clientPeer!.QueuedCount);
    }

    /// <summary>
    /// Rows of op, sub and the value a subscriber must receive. Callbacks without a parameter are
    /// recorded as null, so their rows hold null. The null for 0/4 and the 0 for 1/4 must reach the
    /// subscriber as well, not count as missing. A new row needs a matching case in Subscribe.
    /// </summary>
    public static TheoryData<int, int, object?> CallbackRows() => new()
    {
        { 0, 4, new UserLoginDataDto("新账号", "pw") },
        { 0, 4, null },
        { 0, 5, false },
        { 0, 6, null },
        { 0, 14, null },
        { 0, 16, true },
        { 0, 20, new AllVersionMsg { version = "1.0.1", qqQun = "12345" } },
        { 1, 4, 100123 },
        { 1, 4, 0 },
        { 1, 7, null },
        { 2, 7, null },
        { 5, 2, new UserListDataDto { userDataDtos = [new UserDataDto { id = 1 }, new UserDataDto { id = 2 }] } },
        { 5, 7, new CheckDto(2, 7, 8, 0) },
        { 5, 14, null },
        { 5, 21, null },
        { 5, 22, 1 },
        { 5, 23, true },
        { 5, 24, "你好" },
    };

    /// <summary>Each callback row reaches every subscriber, in the order they subscribed, with the row's value.</summary>
    [Theory]
    [MemberData(nameof(CallbackRows))]
    public void CallbackRowsReachEverySubscriberWithTheirValue(int op, int sub, object? value)
    {
        var calls = new List<(string Who, object? Value)>();
        Subscribe(op, sub, "first", calls);
        Subscribe(op, sub, "second", calls);
        // For 0/5 and 0/16 the bool comes from the sub code, not from the message: both are sent
        // with null, and the subscriber must get false for 5 and true for 16. The condition groups
        // as op == 0 && (sub is 5 or 16).
        object? wireValue = op == 0 && sub is 5 or 16 ? null : value;

        Deliver(new NetMsg(op, sub, wireValue));
        _center.OnFixedUpdate();

        Assert.Equal(new[] { "first", "second" }, calls.Select(c => c.Who));
        foreach (var (_, received) in calls)
        {
            Assert.Equal(Describe(value), Describe(received));
        }
    }

    [Fact]
    public void ASubscriberThatLeftHearsNothing()
    {
        int heard = 0;
        // Kept in a variable because -= removes by delegate equality; a second lambda with the
        // same body need not match, and the subscription could stay.
        OnMatchKaiFangUserHandler callback = () => heard++;
        MatchHandler.onMatchRightHandler += callback;
        MatchHandler.onMatchRightHandler -= callback;

        Deliver(new NetMsg(1, 7, null));
        _center.OnFixedUpdate();

        Assert.Equal(0, heard);
    }

    [Fact]
    public void GameOverWithoutAFightWindowLeavesTheTurnAloneAndWithOneEndsIt()
    {
        // Starts true so that a change would show. With no gameOverHandler subscribed, 5/9 must
        // leave it alone; once one is subscribed, the message passes the result on and sets it to
        // false.
        WQZControl.Instance.isFight = true;
        Deliver(new NetMsg(5, 9, new WinChessDto { winUserID = 1 }));
        _center.OnFixedUpdate();
        Assert.True(WQZControl.Instance.isFight);

        WinChessDto? shown = null;
        FightHandler.gameOverHandler += v => shown = (WinChessDto)v;
        Deliver(new NetMsg(5, 9, new WinChessDto { winUserID = 1, winGold = 50, rankScord = 10 }));
        _center.OnFixedUpdate();

        Assert.Equal((1, 50, 10), (shown!.winUserID, shown.winGold, shown.rankScord));
        Assert.False(WQZControl.Instance.isFight);
    }

    [Fact]
    public void TheOpponentsEmptyMoveGivesTheTurnBack()
    {
        WQZControl.Instance.isFight = false;
        Deliver(new NetMsg(5, 18, null));
        _center.OnFixedUpdate();

        Assert.True(WQZControl.Instance.isFight);
        Assert.Equal("时间到,对手放弃了这一步,请开始您的回合。", NetWorld.Notice());
    }

    [Fact]
    public void UserDataReplacesTheCurrentUserAndAMessageWithoutOneKeepsIt()
    {
        Deliver(new NetMsg(2, 3, new UserDataDto { id = 5, userName = "甲" }));
        _center.OnFixedUpdate();
        Assert.Equal("甲", WQZUserCenter.Instance.userDataDto!.userName);
        Assert.Contains(GameHallHandler.UserDataSyncedLog, _net.LogLines());

        // Neither a missing value nor one of the wrong type may clear the stored user; the real
        // UserDataDto sent afterwards under the same code does replace it.
        Deliver(new NetMsg(2, 1, null), new NetMsg(2, 1, "not a user"));
        _center.OnFixedUpdate();
        Assert.Equal("甲", WQZUserCenter.Instance.userDataDto!.userName);

        Deliver(new NetMsg(2, 1, new UserDataDto { id = 5, userName = "乙" }));
        _center.OnFixedUpdate();
        Assert.Equal("乙", WQZUserCenter.Instance.userDataDto!.userName);
    }

    [Fact]
    public void PlayersWithoutAFightWindowChangeNothing()
    {
        Deliver(new NetMsg(5, 2, new UserListDataDto()), new NetMsg(5, 14, null));

        _center.OnFixedUpdate();

        Assert.Equal(0, _center.clientPeer!.QueuedCount);
        Assert.Null(NetWorld.Notice());
    }

    [Theory]
    [InlineData(0, 12, AccountHandler.BannedNotice)]
    [InlineData(5, 13, FightHandler.OpponentResignedNotice)]
    [InlineData(5, 16, FightHandler.DrawRefusedNotice)]
    [InlineData(1, 8, MatchHandler.JoinRefusedNotice)]
    public void NoticeRowsShowTheirText(int op, int sub, string notice)
    {
        Deliver(new NetMsg(op, sub, null));
        _center.OnFixedUpdate();

        Assert.Equal(notice, NetWorld.Notice());
    }

    [Fact]
    public void ServerAddressEqualToTheStoredOneDoesNothingAndAnyOtherEndsTheRun()
    {
        Deliver(new NetMsg(0, 18, "127.0.0.1"));
        _center.OnFixedUpdate();
        // 250 frames of 0.02 s make 5 s, longer than the 3 s countdown named in the quit notice,
        // so a quit started for an unchanged address would have happened by now.
        _net.RunFrames(5 * 50, 0.02f);
        Assert.Null(NetWorld.Notice());
        Assert.False(_net.QuitRequested);

        Deliver(new NetMsg(0, 18, "10.0.0.9"));
        _center.OnFixedUpdate();
        // The overlay holds one text at a time, so the later LostText is what remains; NoticeCount
        // reads the log instead and shows that both notices were raised once.
        Assert.Equal(NetWorld.LostText, NetWorld.Notice());
        Assert.Equal(1, _net.NoticeCount(AccountHandler.ServerAddressNotice));
        Assert.Equal(1, _net.NoticeCount(NetWorld.LostText));
        _net.RunFrames(4 * 50 + 5, 0.02f);
        Assert.True(_net.QuitRequested);
    }

    [Fact]
    public void LoginElsewhereEndsTheRun()
    {
        Deliver(new NetMsg(0, 11, null));
        _center.OnFixedUpdate();

        Assert.Equal(NetWorld.QuitText, NetWorld.Notice());
        _net.RunFrames(4 * 50 + 5, 0.02f);
        Assert.True(_net.QuitRequested);
        Assert.Null(_center.clientPeer);
    }

    [Fact]
    public void AMatchLoadsTheFightSceneAndClosesTheHomeWindow()
    {
        // The window has to be open first, otherwise the null check at the end would pass without
        // anything being closed.
        UIManagerTools.Instance.OpenWZQHomePanel();
        Assert.True(UIManager.Instance.FindWindowByName<Window>("WZQHomeWindow") is not null, string.Join("\n", _net.ErrorLines()));

        Deliver(new NetMsg(1, 0, null));
        _center.OnFixedUpdate();

        Assert.Equal(MatchHandler.MatchedNotice, NetWorld.Notice());
        Assert.Equal("WZQMainScene", _net.LoadedScene);
        Assert.Null(UIManager.Instance.FindWindowByName<Window>("WZQHomeWindow"));
    }

    [Fact]
    public void OpenedBoxesTellTheirWindowsAndQueueTheGold()
    {
        int told = 0;
        GameHallHandler.openReturnHandler += () => told++;

        // Three messages give two handler calls but one queued amount: telling the windows and
        // queuing gold are decided separately, and 0 is not put in goldLists.
        Deliver(new NetMsg(2, 5, 300), new NetMsg(2, 5, 0), new NetMsg(2, 5, null));
        _center.OnFixedUpdate();

        Assert.Equal(2, told);
        Assert.Equal(new[] { 300 }, GoldManager.Instance.goldLists);
    }

    [Fact]
    public void RankingStampAndListAreStoredAndTheRankingWindowOpens()
    {
        // Room for eight but five rows: the list read back below must hold exactly five, with no
        // entries for spare capacity.
        var rows = new List<RankingUserData>(8);
        for (int i = 0; i < 5; i++)
        {
            rows.Add(new RankingUserData { id = i + 1, scord = 900 - i, name = "r" + i });
        }

        Deliver(new NetMsg(6, 3, null));
        _center.OnFixedUpdate();
        Assert.False(_net.RankingOpened);

        Deliver(new NetMsg(6, 2, "stamp-2"), new NetMsg(6, 3, new RankUserListDic { rankingUserDatas = rows }));
        _center.OnFixedUpdate();

        Assert.Equal("stamp-2", AllGameMsgManager.Instance.Read()!.DataMsg);
        Assert.Equal(new (int, int, string?)[] { (1, 900, "r0"), (2, 899, "r1"), (3, 898, "r2"), (4, 897, "r3"), (5, 896, "r4") }, RankManager.Instance.Read()!.rankingUserDatas.Select(r => (r.id, r.scord, r.name)));
        Assert.True(_net.RankingOpened);
        Assert.Contains(UserRankingHandler.RankingUpdatedLog, _net.LogLines());
    }

    [Fact]
    public void TheStoredRankingIsCurrentOpensTheRankingWindow()
    {
        Deliver(new NetMsg(6, 4, null));
        _center.OnFixedUpdate();

        Assert.True(_net.RankingOpened);
    }

    [Fact]
    public void UnknownCodesAndMisfitValuesAreDroppedAndTheRestStillDispatched()
    {
        var chats = new List<string>();
        FightHandler.onChatMsgSendHandler += chats.Add;
        FightHandler.sendChessPosHandler += _ => chats.Add("move");

        // The first five have unknown codes; the next three have known codes with a value of the
        // wrong type or none. The valid chat comes last, to show that the step carries on past
        // them all.
        Deliver(
            new NetMsg(3, 1, null),
            new NetMsg(4, 2, "x"),
            new NetMsg(7, 0, null),
            new NetMsg(-1, 5, null),
            new NetMsg(5, 99, null),
            new NetMsg(5, 7, "not a move"),
            new NetMsg(5, 7, null),
            new NetMsg(5, 3, "not an id"),
            new NetMsg(5, 24, "still here"));
        _center.OnFixedUpdate();

        Assert.Equal(new[] { "still here" }, chats);
        Assert.DoesNotContain(_net.LogLines(), l => l.StartsWith(FightHandler.BlackIdLog));
        Assert.Equal(0, WQZData.Instance.blackID);
        // Three matches the misfit values; the five unknown codes would make it eight if they were
        // reported in the same words.
        Assert.Equal(3, _net.ErrorLines().Count(l => l.Contains("dropped")));
    }

    [Fact]
    public void ACallbackThatThrowsDoesNotStopTheMessagesBehindIt()
    {
        var heard = new List<int>();
        FightHandler.onHuiQiResultHandler += v => throw new InvalidOperationException("window bug");
        FightHandler.onJinShowHandler += v => heard.Add((bool)v ? 1 : 0);

        Deliver(new NetMsg(5, 22, 1), new NetMsg(5, 23, true));
        _center.OnFixedUpdate();

        Assert.Equal(new[] { 1 }, heard);
    }

    [Fact]
    public void DispatchStopsOnceThePeerIsClosed()
    {
        int heard = 0;
        FightHandler.onHuiQiRequestHandler += () =>
        {
            heard++;
            // Closes the center from inside a dispatch while a second 5/21 is still queued. The
            // step must stop before that message, so heard stays at 1.
            _center.Dispose();
        };

        Deliver(new NetMsg(5, 21, null), new NetMsg(5, 21, null));
        _center.OnFixedUpdate();

        Assert.Equal(1, heard);
        Assert.Null(_center.clientPeer);
        Assert.False(_center.isUpdate);
    }

    [Fact]
    public void EveryMessageInAndOutIsLoggedWithPasswordsMasked()
    {
        using var server = new NetRecordingServer();
        ClientOptions.ServerPort = server.Port;
        _center.Init();
        int since = NetTrafficLog.NextIndex;

        _center.SendMsg(0, 3, new UserLoginDataDto("甲", "hunter2"));
        // Waiting for the first message also guarantees that connection 0 is registered; Send
        // looks it up by index and would throw if called too early.
        server.WaitFor(1);
        server.Send(0, 0, 4, new UserLoginDataDto("乙", "s3cret"));
        // One outgoing and one incoming entry bring the index to since + 2. No OnFixedUpdate runs
        // in this test, so an incoming message is logged when it is received, not when it is
        // dispatched.
        Assert.True(SpinWait.SpinUntil(() => NetTrafficLog.NextIndex >= since + 2, TimeSpan.FromSeconds(5)));

        string json = NetTrafficLog.ToJson(since).ToJsonString();
        Assert.DoesNotContain("hunter2", json);
        Assert.DoesNotContain("s3cret", json);
        Assert.Contains("\"dir\":\"out\",\"op\":0,\"sub\":3,\"value\":{\"account\":\"甲\",\"password\":\"***\"}", json.Replace("\\u7532", "甲"));
        Assert.Contains("\"dir\":\"in\",\"op\":0,\"sub\":4", json);
    }

    /// <summary>
    /// Feeds the peer one byte stream, as the network would: each message is encoded and framed,
    /// then all are joined, so the peer has to split them again. The caller still has to run
    /// OnFixedUpdate. A non-null result from OnBytesReceived fails the test here.
    /// </summary>
    private void Deliver(params NetMsg[] messages)
    {
        // A center without a connection may have no peer, so one is made, and isUpdate is set by
        // hand for the same reason.
        _center.clientPeer ??= new ClientPeer();
        _center.isUpdate = true;
        byte[] stream = messages.SelectMany(m => EncodeTool.EncodePacket(EncodeTool.EncodeMsg(m))).ToArray();
        Assert.Null(_center.clientPeer.OnBytesReceived(stream));
    }

    /// <summary>
    /// Type name plus JSON, so equal content compares equal although decoding made a new instance,
    /// while types stay apart: 0 gives Int320 and false gives Booleanfalse. Fields are included
    /// because the serializer skips them by default and differences there would go unseen.
    /// </summary>
    private static string Describe(object? value) =>
        value is null ? "null" : value.GetType().Name + System.Text.Json.JsonSerializer.Serialize(value, value.GetType(), new System.Text.Json.JsonSerializerOptions { IncludeFields = true });

    /// <summary>
    /// Adds a subscriber to the list that op/sub must reach; each call records who and the value,
    /// or null when the callback has no parameter. The default case throws, so a row without a
    /// mapping fails with a clear message.
    /// </summary>
    private static void Subscribe(int op, int sub, string who, List<(string, object?)> calls)
    {
        switch ((op, sub))
        {
            case (0, 4):
                AccountHandler.createUserCallBack += v => calls.Add((who, v));
                break;
            case (0, 5) or (0, 16):
                AccountHandler.verifyAccountCallBack += ok => calls.Add((who, ok));
                break;
            case (0, 6):
                AccountHandler.accountIsOnlineCallBack += () => calls.Add((who, null));
                break;
            case (0, 14):
                AccountHandler.onUpdateNameCallBack += () => calls.Add((who, null));
                break;
            case (0, 20):
                AccountHandler.onVersionCallBack += v => calls.Add((who, v));
                break;
            case (1, 4):
                MatchHandler.onGetRoomKeyHandler += v => calls.Add((who, v));
                break;
            case (1, 7):
                MatchHandler.onMatchRightHandler += () => calls.Add((who, null));
                break;
            case (2, 7):
                GameHallHandler.onGetBoxCallBack += () => calls.Add((who, null));
                break;
            case (5, 2):
                FightHandler.showHandler += v => calls.Add((who, v));
                break;
            case (5, 7):
                FightHandler.sendChessPosHandler += v => calls.Add((who, v));
                break;
            case (5, 14):
                FightHandler.openPingJuPanelHandler += () => calls.Add((who, null));
                break;
            case (5, 21):
                FightHandler.onHuiQiRequestHandler += () => calls.Add((who, null));
                break;
            case (5, 22):
                FightHandler.onHuiQiResultHandler += v => calls.Add((who, v));
                break;
            case (5, 23):
                FightHandler.onJinShowHandler += v => calls.Add((who, v));
                break;
            case (5, 24):
                FightHandler.onChatMsgSendHandler += v => calls.Add((who, v));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(op), $"{op}/{sub} has no callback list");
        }
    }
}
