using Gomoku.Client;
using Protocol;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class NetHeartBeatTests : IDisposable
{
    private readonly NetRecordingServer _server = new();
    private readonly NetWorld _net;
    private readonly NetMsgCenter _center;
    private readonly HeartBeatManager _heart;

    public NetHeartBeatTests()
    {
        _net = NetWorld.Start(_server.Port);
        _center = _net.Center;
        Assert.True(SpinWait.SpinUntil(() => _server.Accepted == 1, TimeSpan.FromSeconds(5)));
        _heart = HeartBeatManager.Instance;
        _heart.time1 = 0f;
    }

    public void Dispose()
    {
        _net.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void AnUnansweredProbeBeatsReconnectsShowsTheOverlayAndGivesUp()
    {
        var overlays = new List<(int Tick, string Text)>();
        int firstLost = 0;
        for (int tick = 1; tick <= 61; tick++)
        {
            Ticks(1);
            if (NetWorld.Overlay() is { Visible: true } overlay && (overlays.Count == 0 || overlays[^1].Text != overlay.Text))
            {
                overlays.Add((tick, overlay.Text));
            }

            if (firstLost == 0 && NetWorld.Notice() == NetWorld.LostText)
            {
                firstLost = tick;
            }
        }

        // Heartbeats at ticks 3, 6, …, 60 (20); per attempt at ticks 10 to 59 (50) a 0/17 and an
        // at-once heartbeat on the fresh connection.
        List<(int Connection, NetMsg Msg)> received = _server.WaitFor(120);
        Assert.Equal(20 + 50, received.Count(r => (r.Msg.opCode, r.Msg.subCode) == (0, 1)));
        Assert.Equal(50, received.Count(r => (r.Msg.opCode, r.Msg.subCode) == (0, 17)));
        // The first connection carries the heartbeats of ticks 3, 6 and 9 and nothing else (each
        // connection has its own reader in the stand-in, so arrivals of two connections may interleave).
        Assert.Equal(new[] { (0, 1), (0, 1), (0, 1) }, received.Where(r => r.Connection == 0).Select(r => Codes(r.Msg)));
        // Every attempt connects a fresh socket and announces itself on it first.
        Assert.Equal(51, _server.Accepted);
        for (int connection = 1; connection <= 50; connection++)
        {
            Assert.Equal(new[] { (0, 17), (0, 1) }, received.Where(r => r.Connection == connection).Take(2).Select(r => Codes(r.Msg)));
        }

        Assert.Equal(50, _heart.chongLianCount);

        Assert.Equal(29, overlays[0].Tick);
        Assert.Equal(HeartBeatManager.ReconnectText(20), overlays[0].Text);
        Assert.Equal(HeartBeatManager.ReconnectText(50), overlays[^1].Text);
        Assert.Equal(31, overlays.Count);
        Assert.Equal(60, firstLost);
        Assert.Equal(2, _net.NoticeCount(NetWorld.LostText));
    }

    [Fact]
    public void AServerThatIsBackAnswersOnTheFreshConnectionBeforeTheNextAttempt()
    {
        _server.AnswerHeartbeatsFrom = 1;
        Ticks(10);
        DispatchUntil(() => !_heart.isHeart);

        Ticks(20);

        Assert.Equal(2, _server.Accepted);
        Assert.Equal((0, 0), (_heart.lostOffCount, _heart.chongLianCount));
        Assert.True(_center.clientPeer!.IsConnected);
    }

    [Fact]
    public void TheShellsFixedStepDrivesTheProbeOnTheEnginesClock()
    {
        HeartBeatManager.ResetInstance();

        // Frames of 0.02 s on the injected clock: one fixed step each.
        _net.RunFrames(475, 0.02f);
        Assert.Equal(new[] { (0, 1), (0, 1), (0, 1) }, _server.WaitFor(3).Select(r => Codes(r.Msg)));
        Assert.Equal(1, _server.Accepted);

        _net.RunFrames(50, 0.02f);
        Assert.True(SpinWait.SpinUntil(() => _server.Accepted == 2, TimeSpan.FromSeconds(5)), "the tenth second brings the first reconnection");
        Assert.Equal(1, HeartBeatManager.Instance.chongLianCount);
    }

    [Fact]
    public void FiftySmallStepsMakeOneTickAndTheExcessIsDropped()
    {
        _heart.Step(0.99f);
        Assert.Equal(0, _heart.lostOffCount);
        _heart.Step(0.5f);
        Assert.Equal((1, 0f), (_heart.lostOffCount, _heart.time1));

        for (int i = 0; i < 2 * 55; i++)
        {
            _heart.Step(0.02f);
        }

        Assert.Equal(3, _heart.lostOffCount);
        Assert.Single(_server.WaitFor(1));
    }

    [Fact]
    public void AnAnswerAtTickNineDisarmsBeforeAnyReconnection()
    {
        Ticks(9);
        _server.Send(0, 0, 0);
        DispatchUntil(() => !_heart.isHeart);

        Ticks(30);

        Assert.Equal(1, _server.Accepted);
        Assert.Equal(new[] { 1, 1, 1 }, _server.WaitFor(3).Select(r => r.Msg.subCode));
        Assert.Equal((0, 0), (_heart.lostOffCount, _heart.chongLianCount));
    }

    [Fact]
    public void AnAnswerAtTickThirtyFiveHidesTheOverlayAndTheNextArmingCountsAfresh()
    {
        Ticks(35);
        Assert.True(NetWorld.Overlay().Visible);
        // Every attempt from tick 10 on opened a fresh connection and dropped the one before; the
        // answer goes on the newest, once the stand-in has accepted it (its accept loop may lag).
        int newest = _heart.chongLianCount;
        Assert.True(SpinWait.SpinUntil(() => _server.Accepted > newest, TimeSpan.FromSeconds(10)), "the newest connection accepted");
        _server.Send(newest, 5, 27);
        DispatchUntil(() => !_heart.isHeart);

        Assert.False(NetWorld.Overlay().Visible);
        Assert.Equal((0, 0), (_heart.lostOffCount, _heart.chongLianCount));

        _heart.SetActive(true);
        Ticks(10);
        Assert.Equal(1, _heart.chongLianCount);
        Assert.False(NetWorld.Overlay().Visible);
    }

    [Fact]
    public void ArmingAnArmedProbeChangesNothingAndADisarmedOneStaysSilent()
    {
        Ticks(5);
        _heart.SetActive(true);
        Assert.Equal(5, _heart.lostOffCount);

        _heart.SetActive(false);
        Ticks(120);

        Assert.Equal(5, _heart.lostOffCount);
        Assert.Single(_server.WaitFor(1));
        Assert.Equal(1, _server.Accepted);
        Assert.Equal(0, _net.NoticeCount(NetWorld.LostText));
    }

    [Theory]
    [InlineData(5, 27)]
    [InlineData(0, 0)]
    public void FightModeBeatsWithItsOwnMessageAndEitherAnswerClearsIt(int answerOp, int answerSub)
    {
        _heart.SetActiveFight(true, true);
        Ticks(3);
        Assert.Equal((5, 26), Codes(_server.WaitFor(1)[0].Msg));

        _server.Send(0, answerOp, answerSub);
        DispatchUntil(() => !_heart.isHeart);

        Assert.False(_heart.isFight);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(4)]
    public void AReconnectionAfterALoginLogsInAgainBeforeAnnouncingItselfAndConsumesTheAnswer(int loggedInBy)
    {
        NetWorld.StoreAccount("player7", "pw7");
        var answers = new List<bool>();
        AccountHandler.verifyAccountCallBack += answers.Add;
        AccountHandler.createUserCallBack += _ => answers.Add(true);
        // Either a login was accepted, or the server created this device's account, which logs it in.
        _server.Send(0, 0, loggedInBy, loggedInBy == 4 ? new Protocol.Dto.AccountDto.UserLoginDataDto("player7", "pw7") : null);
        DispatchUntil(() => answers.Count == 1);

        Ticks(10);

        List<(int Connection, NetMsg Msg)> received = _server.WaitFor(6);
        var onNewConnection = received.Where(r => r.Connection == 1).Select(r => r.Msg).ToList();
        Assert.Equal(new[] { (0, 3), (0, 17), (0, 1) }, onNewConnection.Select(Codes));
        var login = (Protocol.Dto.AccountDto.UserLoginDataDto)onNewConnection[0].value!;
        Assert.Equal(("player7", "pw7"), (login.account, login.password));

        _server.Send(1, 0, 16);
        _server.Send(1, 0, 0);
        DispatchUntil(() => !_heart.isHeart);
        Assert.Equal(new[] { true }, answers);
        Assert.False(AccountHandler.ReloginPending);
    }

    /// <summary>
    /// A server that closes the connection of a logged-in player (its node died, say): the player is told
    /// at once, and the probe, disarmed until then, reconnects after its ten seconds without waiting for
    /// the next arming; the answer on the new connection says it is back. Before a login, or after the
    /// kick that ends the run, a closed connection changes nothing.
    /// </summary>
    [Theory]
    [InlineData("logged in")]
    [InlineData("not logged in")]
    [InlineData("kicked")]
    public void AConnectionTheServerClosesIsToldAndReconnectedOnlyForALoggedInRunThatGoesOn(string state)
    {
        _heart.SetActive(false);
        if (state != "not logged in")
        {
            _server.Send(0, 0, 16);
            DispatchUntil(() => AccountHandler.LoginAccepted);
        }

        if (state == "kicked")
        {
            _server.Send(0, 0, 11);
        }

        _server.Close(0);
        Assert.True(SpinWait.SpinUntil(() => !_center.clientPeer!.IsConnected, TimeSpan.FromSeconds(5)));
        _center.OnFixedUpdate();

        if (state != "logged in")
        {
            Assert.False(_heart.isHeart);
            Assert.False(_heart.IsReconnecting);
            Assert.Equal(0, _net.NoticeCount(HeartBeatManager.ConnectionLostNotice));
            Assert.Equal(state == "kicked" ? NetWorld.QuitText : null, NetWorld.Notice());
            return;
        }

        Assert.True(_heart.isHeart);
        Assert.True(_heart.IsReconnecting);
        Assert.Equal(HeartBeatManager.ConnectionLostNotice, NetWorld.Notice());

        _server.AnswerHeartbeatsFrom = 1;
        Ticks(10);
        // The stand-in counts the new connection once its accept loop has taken it, which may lag
        // behind the client's connect; its answer to the heartbeat there comes after that.
        DispatchUntil(() => !_heart.isHeart);
        Assert.Equal(2, _server.Accepted);
        Assert.False(_heart.IsReconnecting);
        Assert.Equal(HeartBeatManager.ReconnectedNotice, NetWorld.Notice());
        Assert.Equal(1, _net.NoticeCount(HeartBeatManager.ConnectionLostNotice));
    }

    /// <summary>
    /// In a cluster the old connection, on a node that has just died, can still hold the account for a
    /// few seconds: a re-login told so (0/6) leaves the player outside its game although the server
    /// answers the heartbeat. The probe goes on and the next attempt logs in again.
    /// </summary>
    [Fact]
    public void AReloginToldTheAccountIsOnlineElsewhereKeepsReconnectingUntilALoginIsTaken()
    {
        NetWorld.StoreAccount("player7", "pw7");
        _server.Send(0, 0, 16);
        DispatchUntil(() => AccountHandler.LoginAccepted);

        Ticks(10);
        Assert.Equal(new[] { (0, 3), (0, 17), (0, 1) }, _server.WaitFor(6).Where(r => r.Connection == 1).Select(r => Codes(r.Msg)));
        _server.Send(1, 0, 6);
        _server.Send(1, 0, 0);
        DispatchUntil(() => AccountHandler.ReloginHeldElsewhere && !AccountHandler.ReloginPending);
        for (int i = 0; i < 20; i++)
        {
            _center.OnFixedUpdate();
        }

        Assert.True(_heart.isHeart);
        Assert.True(_heart.IsReconnecting);

        Ticks(1);
        Assert.True(SpinWait.SpinUntil(() => _server.Received.Count(r => r.Connection == 2 && (r.Msg.opCode, r.Msg.subCode) == (0, 3)) == 1, TimeSpan.FromSeconds(5)),
            "the next attempt did not log in again");
        _server.Send(2, 0, 16);
        _server.Send(2, 0, 0);
        DispatchUntil(() => !_heart.isHeart);
        Assert.False(_heart.IsReconnecting);
        Assert.False(AccountHandler.ReloginHeldElsewhere);
    }

    [Fact]
    public void WithoutAnEarlierLoginAReconnectionOnlyAnnouncesItself()
    {
        NetWorld.StoreAccount("player7", "pw7");

        Ticks(10);

        Assert.Equal(new[] { (0, 17), (0, 1) }, _server.WaitFor(5).Where(r => r.Connection == 1).Select(r => Codes(r.Msg)));
        Assert.False(AccountHandler.ReloginPending);
    }

    [Fact]
    public void TeardownSaysGoodbyeLetsTheWindowsSendAndThenClosesTheConnection()
    {
        // The open-room window gives its room up from the teardown callbacks.
        GameStartManager.onDestroyHandler.Add(() => NetMsgCenter.Instance!.SendMsg(1, 5, 100001));

        Gomoku.Engine.Object.Destroy(_net.Shell.gameObject);
        _net.RunFrames(1, 0.02f);

        Assert.Equal(new[] { (0, 9), (1, 5) }, _server.WaitFor(2).Select(r => Codes(r.Msg)));
        Assert.Null(_center.clientPeer);
        Assert.False(_center.isUpdate);
    }

    private static (int, int) Codes(NetMsg msg) => (msg.opCode, msg.subCode);

    private void Ticks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _heart.Step(1f);
        }
    }

    private void DispatchUntil(Func<bool> condition)
    {
        Assert.True(
            SpinWait.SpinUntil(
                () =>
                {
                    _center.OnFixedUpdate();
                    return condition();
                },
                TimeSpan.FromSeconds(5)));
    }
}
