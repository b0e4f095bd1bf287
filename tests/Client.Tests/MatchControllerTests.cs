/*
 * Checks how a fight on the board follows taps, relayed moves, undos, passes and the result. Each
 * test gets a fresh MatchTestWorld, brings it into a fight with StartFight, or only into the scene
 * with EnterFightScene, and then drives it with Place, OpponentMoves and Receive. The outcome is
 * read in places that have to agree: the stones the board records, the stone objects in the scene
 * and the messages sent, which SentOf picks by sub code. The turn shows twice as well, as
 * Control.isFight on the board and as isFight_1 or isFight_2 in the window.
 */
using Gomoku.Client;
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;
using Protocol.Dto.CheckDto;

namespace Client.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because handlers,
/// managers and settings live in statics. It also builds a new instance for each test, so the world
/// starts fresh and Dispose ends it.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class MatchControllerTests : IDisposable
{
    private readonly MatchTestWorld _m = new();

    public void Dispose() => _m.Dispose();

    [Fact]
    public void SettingUpTheFightAsksForTheUserIdAndOpensTheWindowWhichAsksForThePlayers()
    {
        _m.EnterFightScene();

        // The order counts: sub code 4, the request for the user id, goes out before 1, the
        // request for the players.
        Assert.Equal(new[] { 4, 1 }, _m.Sent.Select(s => s.Sub));
        Assert.True(_m.Panel.uiBgPanel!.activeSelf);
        Assert.Contains(FightHandler.sendChessPosHandler!.GetInvocationList(), h => h.Target == _m.Control);
        Assert.Empty(_m.Stones());
    }

    [Fact]
    public void BlackStartsWithTheTurnAndPlacesWithTwoTaps()
    {
        _m.StartFight(selfIsBlack: true);

        Assert.Contains("您是先手玩家。", _m.Notices());
        Assert.True(_m.Control.isFight);
        Assert.Equal(ChessPiecesType.Black, _m.Control.currentType);
        Assert.True(_m.Window.isFight_1);

        _m.Place(7, 7);

        var move = Assert.IsType<CheckDto>(Assert.Single(_m.SentOf(6)).Value);
        Assert.Equal((1, 7f, 7f, 0f), (move.typeCheck, move.x, move.y, move.z));
        Assert.Equal(new[] { (7, 7, 1) }, _m.Stones());
        Assert.False(_m.Control.isFight);
        Assert.True(_m.Window.isFight_2);
        Assert.Contains("chessdown", _m.PlayedClips());
    }

    [Fact]
    public void WhiteIgnoresTapsUntilTheOpponentMovesOrPasses()
    {
        _m.StartFight(selfIsBlack: false);
        Assert.DoesNotContain("您是先手玩家。", _m.Notices());
        Assert.False(_m.Control.isFight);
        Assert.True(_m.Window.isFight_2);

        _m.Place(8, 8);
        Assert.Empty(_m.SentOf(6));

        // The tap made before this move was dropped, not kept for later: the same point has to be
        // tapped again, and only that sends the one message, with White's typeCheck 2.
        _m.OpponentMoves(ChessPiecesType.Black, 7, 7);
        Assert.True(_m.Control.isFight);
        _m.Place(8, 8);
        Assert.Equal(2, Assert.IsType<CheckDto>(Assert.Single(_m.SentOf(6)).Value).typeCheck);

        // Sub code 18 says that the opponent's time ran out, so the turn comes back without a new
        // stone on the board.
        _m.Receive(5, 18, null);
        Assert.Contains("时间到,对手放弃了这一步,请开始您的回合。", _m.Notices());
        Assert.True(_m.Control.isFight);
        Assert.True(_m.Window.isFight_1);
    }

    [Fact]
    public void TheEchoOfOnesOwnMovePlacesNothingAndKeepsTheTurnWithTheOpponent()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Place(7, 7);

        // The relayed move carries the player's own colour, so it counts as an echo: stones, move
        // count and turn stay as Place left them.
        _m.OpponentMoves(ChessPiecesType.Black, 7, 7);

        Assert.Single(_m.Stones());
        Assert.Equal(1, _m.StoneObjects());
        Assert.False(_m.Control.isFight);
        Assert.Equal(1, _m.Window.downChessCount);
    }

    [Fact]
    public void AnOpponentsMoveIsMarkedAboveItsStoneAndAMoveSentAgainIsIgnored()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Place(7, 7);

        _m.OpponentMoves(ChessPiecesType.White, 3, 4);
        Vector3 marker = _m.Board!.dian!.transform.localPosition;
        // The marker keeps the stone's x and lies 0.07 above its y, so row 4 gives 4.07.
        Assert.Equal(3f, marker.x, 4);
        Assert.Equal(4.07f, marker.y, 4);
        Assert.Equal(2, _m.Window.downChessCount);

        // A relay repeated after a reconnection must not stack a second stone or count a move.
        _m.Place(9, 9);
        _m.OpponentMoves(ChessPiecesType.White, 3, 4);
        _m.OpponentMoves(ChessPiecesType.White, 7, 7);

        // The three are (7, 7), (3, 4) and (9, 9). Both repeated moves name a point that is
        // already taken, the second one by a black stone, so neither raises the count nor hands
        // the turn back.
        Assert.Equal(3, _m.Stones().Count);
        Assert.Equal(3, _m.StoneObjects());
        Assert.Equal(3, _m.Window.downChessCount);
        Assert.False(_m.Control.isFight);
    }

    [Fact]
    public void AFiveOfTheOpponentIsReportedByThisClientTooAndItsLineIsMarked()
    {
        _m.StartFight(selfIsBlack: false);
        // Black gets (0, 0) to (3, 0) and this client's White (0, 5) to (3, 5), so Black's next
        // stone at (4, 0) completes the first five on the board.
        for (int i = 0; i < 4; i++)
        {
            _m.OpponentMoves(ChessPiecesType.Black, i, 0);
            _m.Place(i, 5);
        }

        _m.OpponentMoves(ChessPiecesType.Black, 4, 0);

        // The value is the winning colour, 1 for Black, although this client plays White.
        Assert.Equal(1, Assert.Single(_m.SentOf(8)).Value);
        Assert.Contains("黑棋胜利了", _m.LogLines());
        Vector3[] line = _m.Board!.dianList.Select(d => d.transform.localPosition).OrderBy(p => p.x).ToArray();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i, line[i].x, 4);
            Assert.Equal(0.07f, line[i].y, 4);
        }
    }

    [Fact]
    public void AnAgreedUndoGivesTheAskerAnotherTurnAndKeepsTheMarkerOnTheAnswerersStone()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Place(7, 7);
        _m.OpponentMoves(ChessPiecesType.White, 8, 8);
        _m.Place(7, 8);

        _m.Window.OnHuiQiClick();
        Assert.Single(_m.SentOf(19));
        // Sub code 22 brings the answer to an undo request: 1 agrees, 0 refuses.
        _m.Receive(5, 22, 1);
        _m.Step();

        Assert.Contains("对手同意了你的悔棋请求。", _m.Notices());
        Assert.Equal(new[] { (7, 7, 1), (8, 8, 2) }, _m.Stones().OrderBy(s => s.X));
        Assert.Equal(2, _m.StoneObjects());
        Assert.True(_m.Control.isFight);
        Assert.True(_m.Window.isFight_1);
        // Two stones are left but the count stays at three: an undo takes back the stone, not the
        // count of moves made.
        Assert.Equal(3, _m.Window.downChessCount);
        Assert.Equal(8.07f, _m.Board!.dian!.transform.localPosition.y, 4);

        _m.Place(6, 6);
        Assert.Equal(3, _m.SentOf(6).Count());
    }

    [Fact]
    public void AgreeingToAnUndoOverTheBoardTakesBackTheAskersStoneAndPlacesNothing()
    {
        _m.StartFight(selfIsBlack: false);
        _m.OpponentMoves(ChessPiecesType.Black, 7, 7);
        _m.Place(8, 8);
        _m.OpponentMoves(ChessPiecesType.Black, 7, 8);
        Vector3 selected = _m.Board!.biao!.transform.localPosition;

        _m.Receive(5, 21, null);
        Assert.True(_m.Panel.huiQiPanelObj!.activeSelf);
        _m.Click(_m.Panel.btn_HuiQi_Yes!);
        // The second press finds the question already answered, so only one answer goes out and
        // only one stone is taken back.
        _m.Click(_m.Panel.btn_HuiQi_Yes!);

        Assert.Equal(1, Assert.Single(_m.SentOf(20)).Value);
        Assert.False(_m.Panel.huiQiPanelObj.activeSelf);
        Assert.Equal(new[] { (7, 7, 1), (8, 8, 2) }, _m.Stones().OrderBy(s => s.X));
        Assert.False(_m.Control.isFight);
        Assert.True(_m.Window.isFight_2);
        // The marker stood on the stone at (7, 8) that was just taken back, so it is moved far off
        // the board. The selection marker stays where it was, which shows that the press on the
        // button did not also tap the board below it.
        Assert.Equal(-1000f, _m.Board.dian!.transform.localPosition.x);
        Assert.Equal(selected, _m.Board.biao.transform.localPosition);
        Assert.Single(_m.SentOf(6));
    }

    [Fact]
    public void ASecondUndoWithoutANewStoneTakesNothingBack()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Place(7, 7);
        _m.OpponentMoves(ChessPiecesType.White, 8, 8);
        _m.Place(7, 8);
        _m.Control.ZhiXingHuiQi();

        // Three stones minus the one taken back leave two. With no stone placed since, this call
        // only gives the notice.
        _m.Control.ZhiXingHuiQi();
        _m.Step();

        Assert.Contains("无法悔棋", _m.Notices());
        Assert.Equal(2, _m.Stones().Count);
        Assert.Equal(2, _m.StoneObjects());
    }

    [Fact]
    public void TheGameOverEndsTheTurnAndHidesTheLastMoveMarker()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Place(7, 7);
        _m.OpponentMoves(ChessPiecesType.White, 8, 8);

        _m.Receive(5, 9, new WinChessDto { winUserID = 0, winGold = 10, rankScord = 5 });

        Assert.False(_m.Control.isFight);
        Assert.False(_m.Board!.dian!.activeSelf);
        _m.Place(6, 6);
        Assert.Single(_m.SentOf(6));
    }

    [Fact]
    public void LeavingTheFightSceneReleasesEveryStoneAndDropsTheBoard()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Place(7, 7);
        _m.OpponentMoves(ChessPiecesType.White, 8, 8);
        _m.Place(7, 8);
        _m.Control.ZhiXingHuiQi();

        // The log position is taken after the moves, so only errors from tearing the scene down
        // can fail the last check.
        int firstLine = EngineLog.Count;
        Object.Destroy(_m.Board!.gameObject);
        _m.Step();

        Assert.Null(WQZFightStart.BoardStones());
        Assert.Equal(0, _m.StoneObjects());
        Assert.False(ResManager.Instance.allResInsGameObjctDic.ContainsKey(ResManager.Instance.ChangePath(ChessPiecesManager.Instance.abPath)));
        Assert.Null(FightHandler.sendChessPosHandler);
        Assert.DoesNotContain(EngineLog.Since(firstLine), l => l.Level == LogType.Error);
    }

    [Theory]
    [InlineData(true, "qiPan2")]
    [InlineData(false, "qiPan1")]
    public void TheBoardShowsThePictureTheCoordinateSettingAsksForAndTheSettingsSwitchItAtOnce(bool labels, string shown)
    {
        // The setting is static and would outlive this test, hence the reset in the finally block.
        QiPanData.isShowQiPanXiaBiao = labels;
        try
        {
            _m.StartFight(selfIsBlack: true);
            Assert.Equal(shown, new[] { _m.Board!.qiPan1!, _m.Board.qiPan2! }.Single(q => q.activeSelf).name);

            UIManagerTools.Instance.OpenSetPanel();
            SetPanel settings = UIManager.Instance.FindWindowByName<SetWindow>("SetWindow")!.MyGameObj!.GetComponent<SetPanel>()!;
            // Switching the toggle has to swap the pictures on the open board, without a new fight
            // or even another frame.
            settings.zuoBiaoTog!.isOn = !labels;

            Assert.Equal(!labels, _m.Board.qiPan2!.activeSelf);
            Assert.Equal(labels, _m.Board.qiPan1!.activeSelf);
        }
        finally
        {
            QiPanData.isShowQiPanXiaBiao = false;
        }
    }
}
