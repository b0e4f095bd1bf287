/*
 * Checks the fight window's behaviour around the plain exchange of moves, by pressing its buttons
 * or calling their handlers and by feeding in server messages with sub codes under op 5. Each test
 * starts a fight in its own MatchTestWorld and compares the panel's texts and active objects with
 * the messages sent and the stones on the board. Time passes only when a test runs frames, so
 * waits are given as frame counts or seconds that end just before or after a limit, such as the 80
 * seconds of a turn. Several tests repeat a press after its moment has gone, to show that it has
 * no second effect.
 */
using Gomoku.Client;
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol.Dto.CheckDto;

namespace Client.Tests;

/// <summary>
/// What the fight window does beyond the bare exchange: requests that end with their turn, questions
/// before giving a game up, the waiting line and counters, the last seconds of a turn, the chat's sides,
/// scroll-back and quick phrases, colours beside the names, the marks on Black's forbidden points and
/// the look back at the final board.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class MatchFightFlowTests : IDisposable
{
    private readonly MatchTestWorld _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// W and P look the window and the panel up through the world at each use, so they are of use
    /// only after the fight scene has been entered.
    /// </summary>
    private WZQFightWindow W => _m.Window;

    private WZQFightPanel P => _m.Panel;

    [Fact]
    public void AnUndoRequestLeftOpenClosesWhenTheAnswerersTurnRunsOutAndALateYesTakesNothingBack()
    {
        _m.StartFight(selfIsBlack: false);
        _m.OpponentMoves(ChessPiecesType.Black, 7, 7);
        _m.Receive(5, 21, null);
        _m.Step();
        Assert.True(P.huiQiPanelObj!.activeSelf);

        // 1620 frames of 0.05 s make 81 s, just more than the 80 s of a turn. The turn therefore
        // ends in a pass, sub code 17, while the request is still open.
        _m.RunFrames(1620, 0.05f);

        Assert.Single(_m.SentOf(17));
        Assert.False(P.huiQiPanelObj.activeSelf);
        Assert.Contains(WZQFightWindow.UndoExpiredNotice, _m.Notices());

        // A press that comes after the turn ended (the panel was on screen a frame too long) sends and undoes nothing.
        W.OnHuiQiPanelYesClick();
        // Nothing was sent under sub code 20 at the expiry either: an undo request lapses without
        // an answer, while an open draw offer is answered with a refusal.
        Assert.Empty(_m.SentOf(20));
        Assert.Equal(new[] { (7, 7, 1) }, _m.Stones());
        Assert.False(_m.Control.isFight);
    }

    [Fact]
    public void AnUndoAgreedWithinItsTurnStillTakesTheAskersStoneBack()
    {
        _m.StartFight(selfIsBlack: false);
        _m.OpponentMoves(ChessPiecesType.Black, 7, 7);
        _m.Receive(5, 21, null);
        _m.Step();

        _m.Click(P.btn_HuiQi_Yes!);

        Assert.Equal(1, Assert.Single(_m.SentOf(20)).Value);
        // The only stone was the asker's, so the board is empty, and the turn goes back to the
        // asker, who has to move again.
        Assert.Empty(_m.Stones());
        Assert.False(_m.Control.isFight);
    }

    [Fact]
    public void ADrawOfferOpenWhenItsTurnEndsClosesAsARefusal()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Place(7, 7);
        _m.Receive(5, 14, null);
        _m.Step();
        Assert.True(P.heQiPanel!.activeSelf);

        // The offer came during the opponent's turn, so it is the opponent's own move that ends
        // that turn and closes the question.
        _m.OpponentMoves(ChessPiecesType.White, 8, 8);

        Assert.False(P.heQiPanel.activeSelf);
        Assert.Equal(0, Assert.Single(_m.SentOf(15)).Value);
        // The refusal with value 0 has already gone out, so this late yes must not send a second,
        // contradicting answer.
        W.OnHeQiYesClick();
        Assert.Single(_m.SentOf(15));
    }

    [Fact]
    public void ResigningAsksFirstAndOnlyYesSendsIt()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Click(P.btn_Fight_Quit!);
        Assert.True(P.confirmPanel!.activeSelf);
        Assert.Equal(WZQFightWindow.ResignQuestion, P.confirmTx!.text);
        Assert.Empty(_m.SentOf(11));

        // No closes the question and sends nothing, and the resign button must be able to ask
        // again afterwards.
        _m.Click(P.btn_Confirm_No!);
        Assert.False(P.confirmPanel.activeSelf);
        Assert.Empty(_m.SentOf(11));

        _m.Click(P.btn_Fight_Quit!);
        _m.Click(P.btn_Confirm_Yes!);
        Assert.Single(_m.SentOf(11));
        Assert.False(P.confirmPanel.activeSelf);
    }

    [Fact]
    public void QuittingDuringAGameAsksThenResignsAndEndsOnlyWhenTheResultCame()
    {
        GameStartManager.RoutineHost = _m.Host;
        _m.StartFight(selfIsBlack: true);
        UIManagerTools.Instance.OpenSetPanel();
        _m.Step();
        SetWindow settings = UIManager.Instance.FindWindowByName<SetWindow>("SetWindow")!;

        settings.OnQuitClick();
        Assert.True(settings.panel!.quitConfirmObj!.activeSelf);
        Assert.False(EngineHost.QuitRequested);

        settings.OnQuitYesClick();
        // Quitting in a game first sends the resignation, sub code 11. A second of waiting without
        // a result must not end the program, or the player would leave before the game is settled.
        _m.Run(1f);
        Assert.Single(_m.SentOf(11));
        Assert.False(EngineHost.QuitRequested);

        // The result is what releases the quit. The check comes two frames later, since the
        // request is not expected within the call that receives the message.
        _m.Receive(5, 9, new WinChessDto { winUserID = 0, winGold = 20000, rankScord = 30 });
        _m.Step();
        _m.Step();
        Assert.True(EngineHost.QuitRequested);
    }

    [Fact]
    public void QuittingOutsideAGameEndsAtOnce()
    {
        UIManagerTools.Instance.OpenSetPanel();
        _m.Step();
        SetWindow settings = UIManager.Instance.FindWindowByName<SetWindow>("SetWindow")!;

        // With no fight running there is nothing to resign, so the quit is requested at once and
        // the question stays hidden.
        settings.OnQuitClick();

        Assert.True(EngineHost.QuitRequested);
        Assert.False(settings.panel!.quitConfirmObj!.activeSelf);
    }

    [Fact]
    public void TheCountersShowWhatIsLeftAndTheWaitingLineStaysUntilTheAnswer()
    {
        _m.StartFight(selfIsBlack: true);
        Assert.Equal(("悔棋(3)", "求和(2)"), (P.huiQiLeftTx!.text, P.heQiLeftTx!.text));
        // Three moves come first because an undo is refused at the opening and during the player's
        // own turn. After Black's second stone neither holds.
        _m.Place(7, 7);
        _m.OpponentMoves(ChessPiecesType.White, 8, 8);
        _m.Place(7, 8);

        W.OnHuiQiClick();
        W.OnPingJuClick();
        // The counters fall when a request is sent, not when it is answered: from 3 and 2 to 2 and
        // 1 with both answers still open.
        Assert.Equal(("悔棋(2)", "求和(1)"), (P.huiQiLeftTx.text, P.heQiLeftTx.text));
        Assert.Equal(WZQFightWindow.WaitUndoText + "\n" + WZQFightWindow.WaitDrawText, P.waitTx!.text);

        // Each answer removes only its own line: the refused undo leaves the line about the draw,
        // and sub code 16 then clears that one too.
        _m.Receive(5, 22, 0);
        Assert.Equal(WZQFightWindow.WaitDrawText, P.waitTx.text);
        _m.Receive(5, 16, null);
        Assert.Equal(string.Empty, P.waitTx.text);
    }

    [Fact]
    public void TheLastTenSecondsOfTheOwnTurnTurnRedAndTickAndTheTimeOutIsTold()
    {
        _m.StartFight(selfIsBlack: true);
        Color plain = P.fight_1_timeTx!.color;
        // 1390 frames are 69.5 s, so the text still reads 11s, the last value in the plain colour
        // and without a tick. The next 20 frames reach 70.5 s and 10s, where both begin.
        _m.RunFrames(1390, 0.05f);
        Assert.Equal("您的回合:11s", P.fight_1_timeTx.text);
        Assert.Equal(plain, P.fight_1_timeTx.color);
        Assert.DoesNotContain("tick", _m.PlayedClips());

        _m.RunFrames(20, 0.05f);
        Assert.Equal("您的回合:10s", P.fight_1_timeTx.text);
        Assert.NotEqual(plain, P.fight_1_timeTx.color);
        Assert.Contains("tick", _m.PlayedClips());

        // 220 more frames bring the total to 81.5 s, beyond the end of the turn. One pass is sent
        // and the player is told.
        _m.RunFrames(220, 0.05f);
        Assert.Contains(WZQFightWindow.OwnTimeoutNotice, _m.Notices());
        Assert.Single(_m.SentOf(17));

        // The next own turn starts in the plain colour again.
        _m.Receive(5, 18, null);
        _m.Step();
        Assert.Equal(plain, P.fight_1_timeTx.color);
    }

    [Fact]
    public void ChatLinesStandOnTheSpeakersSideEnterSendsAndTheLogKeepsBoth()
    {
        _m.StartFight(selfIsBlack: true);
        var bubble = (RectTransform)P.chatObj!.transform;
        // Before the first line the bubble stands on the opponent's side, so this position serves
        // as the reference for the reply below.
        Vector2 opponentSide = bubble.anchoredPosition;

        EngineHost.SetTextAsTyped(P.chatField!, "你好");
        P.chatField!.onSubmit.Invoke("你好");
        Assert.Equal("你好", Assert.Single(_m.SentOf(25)).Value);
        Assert.Equal("您:你好", P.chatTx!.text);
        Assert.Equal(P.chatSelfAnchor!.anchoredPosition, bubble.anchoredPosition);

        _m.Receive(5, 24, "你也好");
        _m.Step();
        Assert.Equal("对手:你也好", P.chatTx.text);
        Assert.Equal(opponentSide, bubble.anchoredPosition);

        // A second line within three seconds is refused, and the quick phrases go out under the
        // same sub code 25, so the wait comes first.
        _m.Run(3.05f);
        _m.Click(P.btnQuick2!);
        Assert.Equal("下得真好!", _m.SentOf(25).Last().Value);

        _m.Click(P.btnChatLog!);
        Assert.True(P.chatLogObj!.activeSelf);
        // The log keeps the lines of both sides in the order they were spoken, while the bubble
        // shows only the latest one.
        Assert.Equal("您:你好\n对手:你也好\n您:下得真好!", P.chatLogTx!.text);
    }

    [Fact]
    public void AnAbsentOpponentsSecondsCountDownOnItsCardUntilItIsBackAndTheComputerIsMarked()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Receive(5, 32, "大师");
        Assert.True(P.fight_2_botObj!.activeSelf);
        Assert.Equal("电脑·大师", P.fight_2_botTx!.text);

        // Sub code 30 carries the seconds the opponent may still be away, 40 here. The card counts
        // them down, while the notice gives the text without a number.
        _m.Receive(5, 30, 40);
        _m.Step();
        Assert.Equal(WZQFightWindow.OpponentAwayText + "(40s)", P.offlineTx!.text);
        Assert.Equal(WZQFightWindow.OpponentAwayText, _m.Notices()[^1]);
        _m.Run(1.05f);
        Assert.Equal(WZQFightWindow.OpponentAwayText + "(39s)", P.offlineTx.text);

        // Sub code 31 ends the absence early: the card's line is emptied at once instead of
        // counting on from 39.
        _m.Receive(5, 31, null);
        Assert.Equal(string.Empty, P.offlineTx.text);
        Assert.Equal(WZQFightWindow.OpponentBackNotice, _m.Notices()[^1]);
    }

    [Fact]
    public void WhileTheOwnConnectionIsDownTheOwnColumnSaysSoAndNeitherATapNorTheCountdownActsUntilTheServerAnswers()
    {
        _m.StartFight(selfIsBlack: true);
        HeartBeatManager.Instance.connectionLost = true;
        _m.Step();
        Assert.Equal(WZQFightWindow.ReconnectingText, P.connectionTx!.text);

        // The stone would stand on this board alone, its move lost on the dead connection.
        _m.Place(7, 7);
        Assert.Empty(_m.Stones());
        Assert.Empty(_m.SentOf(6));
        Assert.Equal(WZQFightWindow.WaitForConnectionNotice, _m.Notices()[^1]);

        // The turn's countdown waits too: its end would send a pass nobody hears.
        string countdown = P.fight_1_timeTx!.text;
        // 2000 frames are 100 s, longer than a whole turn, so a countdown that kept running would
        // have passed the turn by now.
        _m.RunFrames(2000, 0.05f);
        Assert.Equal(countdown, P.fight_1_timeTx.text);
        Assert.Empty(_m.SentOf(17));

        // A heartbeat answer is what ends the lost state. The same point can then be played, which
        // shows that the refused taps left neither a stone nor a message behind.
        HeartBeatManager.Instance.OnGetHerat();
        _m.Step();
        Assert.Equal(string.Empty, P.connectionTx.text);
        _m.Place(7, 7);
        Assert.Equal(new[] { (7, 7, 1) }, _m.Stones());
        Assert.Single(_m.SentOf(6));
    }

    [Fact]
    public void AGameTheServerNoLongerRunsAfterAReconnectionStopsTheBoardTellsThePlayerAndGoesHome()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Place(7, 7);
        _m.OpponentMoves(ChessPiecesType.White, 8, 8);
        Assert.True(_m.Control.isFight);

        // Sub code 34 says that the server has no such game any more. It ends the turn as a result
        // would, although no winner comes with it.
        _m.Receive(5, 34, null);
        _m.Step();
        Assert.Equal(WZQFightWindow.GameGoneText, P.connectionTx!.text);
        Assert.Equal(WZQFightWindow.GameGoneNotice, _m.Notices()[^1]);
        Assert.False(_m.Control.isFight);
        Assert.Equal(string.Empty, P.fight_1_timeTx!.text);
        _m.Place(9, 9);
        Assert.Single(_m.SentOf(6));

        _m.Run(WZQFightWindow.GameGoneSeconds + 0.5f);
        // The scene change is polled in real time for up to five seconds, one frame per try,
        // because running game time alone need not complete it.
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                _m.Step();
                return SceneManager.GetActiveScene().name == StartupScene.HomeSceneName;
            },
            TimeSpan.FromSeconds(5)));
        Assert.Null(UIManager.Instance.FindWindowByName<WZQFightWindow>("WZQFightWindow"));
        // The way home here sends no leave message, sub code 10, unlike leaving from the result or
        // from the look back.
        Assert.Empty(_m.SentOf(10));
    }

    /// <summary>
    /// Both conditions are needed. In the second case the server announced rematches but the room
    /// is not private, in the third the room is private but nothing was announced.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void APrivateRoomsResultOffersARematchOnlyOnAServerThatPlaysOneAgain(bool privateRoom, bool announced, bool offered)
    {
        if (announced)
        {
            ServerExtensions.Announced("offline,computer,profile,rematch");
        }

        _m.StartFight(selfIsBlack: true);
        if (privateRoom)
        {
            _m.Receive(5, 33, null);
        }

        _m.Receive(5, 9, new WinChessDto { winUserID = 2 });
        _m.Run(4.1f);
        Assert.Equal(offered, P.btnRematch!.gameObject.activeSelf);
        if (!offered)
        {
            return;
        }

        var match = new MatchHandler();
        // The opponent's wish for another game comes under the match handler's codes, so it is
        // handed to that handler directly. It turns the button into an agreement.
        match.OnReceive(10, null);
        Assert.Equal("同意再来一局", P.rematchTx!.text);
        _m.Click(P.btnRematch);
        Assert.Single(_m.Sent, m => (m.Op, m.Sub) == (1, 9));
        Assert.Equal("等待对手...", P.rematchTx.text);
        // While the player waits for the opponent, a further press must not send the request
        // again, so the count of (1, 9) stays at one.
        _m.Click(P.btnRematch);
        Assert.Single(_m.Sent, m => (m.Op, m.Sub) == (1, 9));

        match.OnReceive(11, null);
        Assert.False(P.btnRematch.gameObject.activeSelf);
        Assert.Equal(WZQFightWindow.RematchGoneNotice, _m.Notices()[^1]);
    }

    [Fact]
    public void BothNamesCarryTheirColour()
    {
        _m.StartFight(selfIsBlack: true);

        Assert.True(P.fight_1_blackImg!.activeSelf && !P.fight_1_whiteImg!.activeSelf);
        Assert.True(P.fight_2_whiteImg!.activeSelf && !P.fight_2_blackImg!.activeSelf);
        Assert.True(P.show_aBlackImg!.activeSelf && P.show_bWhiteImg!.activeSelf);
    }

    [Fact]
    public void BlacksForbiddenPointsAreMarkedWhileBlackIsToMoveAndTheFirstTapOnOneWarns()
    {
        // Black's stones leave (9, 7) as a double three: with (7, 7) and (8, 7) it makes three in
        // a row, with (9, 8) and (9, 9) three in a column. White's stones stand apart at the edge,
        // so they block neither line.
        _m.StartFight(selfIsBlack: true, jinShow: true);
        (int, int)[] black = [(7, 7), (8, 7), (9, 8), (9, 9)];
        (int, int)[] white = [(0, 0), (0, 2), (0, 4), (0, 6)];
        for (int i = 0; i < black.Length; i++)
        {
            _m.Place(black[i].Item1, black[i].Item2);
            // Black has just moved, so White is to play and no marks may show. They return with
            // White's answer.
            Assert.Empty(_m.Control.ForbiddenMarks());
            _m.OpponentMoves(ChessPiecesType.White, white[i].Item1, white[i].Item2);
        }

        Assert.Contains((9, 7), _m.Control.ForbiddenMarks());

        // A first tap normally only selects a point. Here it already warns, and the eight stones
        // are the four of each side from the loop.
        _m.Tap(9, 7);
        Assert.Equal(WZQFightWindow.ForbiddenPointNotice, _m.Notices()[^1]);
        Assert.Equal(8, _m.Stones().Count);

        BoardHints.ShowForbiddenPoints = false;
        _m.Tap(3, 3);
        _m.Tap(3, 3);
        // The stones added at (3, 3) and (0, 8) do not touch the lines through (9, 7), so the
        // marks are gone because of the setting, not because the point became legal.
        _m.OpponentMoves(ChessPiecesType.White, 0, 8);
        Assert.Empty(_m.Control.ForbiddenMarks());
    }

    [Fact]
    public void TheSelectionMarkerLeavesThePointOnceAStoneStandsOnIt()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Tap(4, 4);
        Assert.Equal(new Vector3(4, 4, 0), _m.Board!.biao!.transform.localPosition);

        _m.Tap(4, 4);

        Assert.Single(_m.Stones());
        // The first tap put the marker on the point and the second placed the stone, so the marker
        // must move away or it would lie over the new stone.
        Assert.NotEqual(new Vector3(4, 4, 0), _m.Board.biao.transform.localPosition);
    }

    [Fact]
    public void AfterTheResultThePlayerSteppsThroughTheFinalBoardAndGoesBackToTheResultOrHome()
    {
        _m.StartFight(selfIsBlack: true);
        // Four rounds give eight stones. The ninth, at (7, 7), completes Black's row from (3, 7),
        // while White has only four in its own.
        for (int i = 0; i < 4; i++)
        {
            _m.Place(3 + i, 7);
            _m.OpponentMoves(ChessPiecesType.White, 3 + i, 9);
        }

        _m.Place(7, 7);
        _m.Receive(5, 9, new WinChessDto { winUserID = 1, winGold = 20000, rankScord = 50 });
        _m.Run(4.1f);
        Assert.True(P.uiWinPanel!.activeSelf);

        _m.Click(P.btnWinPanelBoard!);
        Assert.False(P.uiWinPanel.activeSelf);
        Assert.True(P.reviewObj!.activeSelf);
        Assert.Equal("第9/9手", P.reviewTx!.text);

        _m.Click(P.btnReviewPrev!);
        _m.Click(P.btnReviewPrev!);
        Assert.Equal("第7/9手", P.reviewTx.text);
        // Stepping back from 9 to 7 hides the last two stones but keeps them in the list, so
        // active ones are counted. Empty entries in the list are skipped.
        Assert.Equal(7, ChessPiecesManager.Instance.allChessDic.Count(c => c != null && c.activeSelf));
        _m.Click(P.btnReviewNext!);
        Assert.Equal(8, ChessPiecesManager.Instance.allChessDic.Count(c => c != null && c.activeSelf));

        _m.Click(P.btnReviewResult!);
        Assert.True(P.uiWinPanel.activeSelf);
        Assert.False(P.reviewObj.activeSelf);
        // Going back to the result shows all nine stones again, whatever step the look back had
        // reached, and does not leave the fight yet.
        Assert.Equal(9, ChessPiecesManager.Instance.allChessDic.Count(c => c != null && c.activeSelf));
        Assert.Empty(_m.SentOf(10));

        _m.Click(P.btnWinPanelBoard!);
        _m.Click(P.btnReviewHome!);
        Assert.Single(_m.SentOf(10));
    }
}
