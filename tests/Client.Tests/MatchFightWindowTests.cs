/*
 * Checks the fight window's timing and limits: the versus panel, the countdown, the cool-down and
 * number of requests, the chat, the heartbeat and the way from a result to leaving the fight. Each
 * test works on its own MatchTestWorld, mostly from StartFight on, and moves time forward by
 * running frames. Limits are tested from both sides, with one wait ending just before the moment
 * and a short one just after it. Expected texts are written out, so changing a notice in the
 * window means changing it here too.
 */
using Gomoku.Client;
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol.Dto.CheckDto;

namespace Client.Tests;

/// <summary>
/// These tests replace or read static handlers and managers, so they share one xUnit collection
/// with the other fight tests and do not run at the same time as them.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class MatchFightWindowTests : IDisposable
{
    private readonly MatchTestWorld _m = new();

    public void Dispose() => _m.Dispose();

    private WZQFightWindow W => _m.Window;

    private WZQFightPanel P => _m.Panel;

    [Fact]
    public void ThePlayersShowOnTheVersusPanelForThreeSecondsThenTheHeadUpPanelStartsTheFight()
    {
        _m.EnterFightScene();
        // The messages have to come before the panel can show anything: 5 and 3 give the own and
        // the opponent's id, and 2 the players, whose names and scores are then sorted to sides A
        // and B.
        _m.Receive(5, 5, MatchTestWorld.SelfId);
        _m.Receive(5, 3, MatchTestWorld.OpponentId);
        _m.Receive(5, 23, true);
        _m.Receive(5, 2, MatchTestWorld.Players());
        _m.Step();

        Assert.True(P.uiShowPanel!.activeSelf);
        Assert.False(P.uiBgPanel!.activeSelf);
        Assert.Equal(("本方乙", "980"), (P.show_A_NameTx!.text, P.show_A_ScordTx!.text));
        Assert.Equal(("对手甲", "1300"), (P.show_B_NameTx!.text, P.show_B_ScordTx!.text));
        Assert.Contains("fbxZhanShi", _m.PlayedClips());

        // 2.9 s is just short of the three seconds and 0.15 s more is just beyond them, so the
        // panel must change between the two checks.
        _m.Run(2.9f);
        Assert.False(P.uiFightPanel!.activeSelf);
        _m.Run(0.15f);

        Assert.True(P.uiFightPanel.activeSelf);
        Assert.False(P.uiShowPanel.activeSelf);
        Assert.Equal("您执:白子", P.fight_user_blackTx!.text);
        Assert.Equal(("本方乙", "段位980"), (P.fight_1_nameTx!.text, P.fight_1_dwTx!.text));
        Assert.Equal(("对手甲", "段位1300"), (P.fight_2_nameTx!.text, P.fight_2_dwTx!.text));
        Assert.Equal("黑棋禁手", P.jingShowTx!.text);
        Assert.True(W.isFight_2);
        Assert.Contains("mainbg", _m.PlayedClips());
    }

    [Fact]
    public void TheCountdownReads79AfterOneSecondAndPassesTheTurnAtZero()
    {
        _m.StartFight(selfIsBlack: true);
        // 21 frames are 1.05 s, one full second of the 80. With 1560 more the total is 79.05 s and
        // nothing is sent yet; the last 20 reach 80.05 s and pass the turn.
        _m.RunFrames(21, 0.05f);
        Assert.Equal("您的回合:79s", P.fight_1_timeTx!.text);
        Assert.Equal(string.Empty, P.fight_2_timeTx!.text);

        _m.RunFrames(1560, 0.05f);
        Assert.Empty(_m.SentOf(17));
        _m.RunFrames(20, 0.05f);

        Assert.Single(_m.SentOf(17));
        Assert.False(_m.Control.isFight);
        Assert.True(W.isFight_2);
        Assert.Equal(string.Empty, P.fight_1_timeTx.text);
        // The pass raises the count to one although no stone was placed, so it counts turns taken
        // rather than stones.
        Assert.Equal(1, W.downChessCount);
    }

    [Fact]
    public void AnUndoIsRefusedAtTheOpeningDuringOnesOwnTurnAndAfterThree()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Place(7, 7);
        _m.OpponentMoves(ChessPiecesType.White, 8, 8);
        // It is also the player's own turn here, yet the notice is the one about the opening: that
        // check comes before the one for the turn.
        W.OnHuiQiClick();
        Assert.Equal("刚开局不支持悔棋", _m.Notices()[^1]);

        _m.Place(7, 8);
        Assert.Equal(3, W.downChessCount);
        // A refused undo still uses up one of the three. The 6.05 s let the six-second cool-down
        // end, so the next press is stopped by the count and not by the cool-down.
        for (int i = 0; i < 3; i++)
        {
            W.OnHuiQiClick();
            _m.Receive(5, 22, 0);
            Assert.Equal("对手拒绝了你的悔棋请求。", _m.Notices()[^1]);
            _m.Run(6.05f);
        }

        W.OnHuiQiClick();
        Assert.Equal("您的三次悔棋已经用完了。", _m.Notices()[^1]);
        Assert.Equal(3, _m.SentOf(19).Count());

        // Now the undos are used up and it is the player's turn as well. The notice names the
        // turn, so that check comes before the count.
        _m.OpponentMoves(ChessPiecesType.White, 9, 9);
        W.OnHuiQiClick();
        Assert.Equal("目前是您的回合,无法悔棋。", _m.Notices()[^1]);
        Assert.Equal(3, _m.SentOf(19).Count());
    }

    [Fact]
    public void EachPlayerHasTwoDrawOffersAGame()
    {
        _m.StartFight(selfIsBlack: false);
        for (int i = 0; i < 2; i++)
        {
            W.OnPingJuClick();
            // Waiting out the cool-down makes sure that the third press is refused for the used-up
            // offers alone.
            _m.Run(6.05f);
        }

        W.OnPingJuClick();

        Assert.Equal("您的两次和棋次数已经用完了。", _m.Notices()[^1]);
        Assert.Equal(2, _m.SentOf(12).Count());
    }

    [Fact]
    public void OneSixSecondCoolDownServesBothButtonsAndFreesThemTogether()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Place(7, 7);
        _m.OpponentMoves(ChessPiecesType.White, 8, 8);
        _m.Place(7, 8);

        W.OnHuiQiClick();
        _m.Run(5f);
        // The undo pressed 5 s ago does not block this offer, as each button has its own flag.
        // Both flags are freed by the one timer that the undo started.
        W.OnPingJuClick();
        Assert.Single(_m.SentOf(12));
        _m.Run(0.5f);
        W.OnHuiQiClick();
        Assert.Equal("按钮冷却中,请3s后重新尝试。", _m.Notices()[^1]);
        W.OnPingJuClick();
        Assert.Equal("按钮冷却中,请3s后重新尝试", _m.Notices()[^1]);

        // This makes 6.05 s since the undo but only 1.05 s since the draw offer, and still both
        // buttons work again.
        _m.Run(0.55f);

        Assert.True(W.isHuiQiCon && W.isPingJuCon);
        W.OnHuiQiClick();
        W.OnPingJuClick();
        Assert.Equal(2, _m.SentOf(19).Count());
        Assert.Equal(2, _m.SentOf(12).Count());
        Assert.All(_m.PlayedClips().Where(c => c.StartsWith("btn", StringComparison.Ordinal)), c => Assert.Equal("btnClick01", c));
        // Three presses of each button make six clicks: the refused ones sound too, and with the
        // same clip.
        Assert.Equal(6, _m.PlayedClips().Count(c => c == "btnClick01"));
    }

    [Fact]
    public void TheOpponentsDrawOfferIsAnsweredFromItsPanel()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Receive(5, 14, null);
        Assert.True(P.heQiPanel!.activeSelf);
        _m.Click(P.btn_heqi_no!);
        Assert.Equal(0, Assert.Single(_m.SentOf(15)).Value);
        Assert.False(P.heQiPanel.activeSelf);

        // An answered offer does not block a new one: the panel opens again, and the answers 0 and
        // 1 both go out, in that order.
        _m.Receive(5, 14, null);
        _m.Click(P.btn_heqi_yes!);

        Assert.Equal(new object?[] { 0, 1 }, _m.SentOf(15).Select(s => s.Value));
        Assert.Empty(_m.Stones());
    }

    /// <summary>
    /// 36 is the longest line allowed and 37 the first one refused. An empty line gets a notice of
    /// its own. An empty notice in the data stands for a line that is sent.
    /// </summary>
    [Theory]
    [InlineData(36, "")]
    [InlineData(37, "输入的消息太长了...")]
    [InlineData(0, "请输入有效消息...")]
    public void AChatLineIsSentOnlyWhenItHoldsOneTo36Characters(int length, string notice)
    {
        _m.StartFight(selfIsBlack: true);
        string text = new('棋', length);
        EngineHost.SetTextAsTyped(P.chatField!, text);

        W.OnSendChatMsg();

        if (notice.Length == 0)
        {
            Assert.Equal(text, Assert.Single(_m.SentOf(25)).Value);
            Assert.Equal("您:" + text, P.chatTx!.text);
            Assert.True(P.chatObj!.activeSelf);
            Assert.Equal(string.Empty, P.chatField!.text);
        }
        else
        {
            Assert.Equal(notice, _m.Notices()[^1]);
            Assert.Empty(_m.SentOf(25));
        }
    }

    [Fact]
    public void ASecondChatLineWithinThreeSecondsIsRefused()
    {
        _m.StartFight(selfIsBlack: true);
        EngineHost.SetTextAsTyped(P.chatField!, "你好");
        W.OnSendChatMsg();
        _m.Run(2.9f);
        EngineHost.SetTextAsTyped(P.chatField!, "再见");

        // The refusal at 2.9 s leaves the text in the field, so the press at 3.05 s sends it
        // without typing it again.
        W.OnSendChatMsg();
        Assert.Equal("消息传输中,请稍后重试...", _m.Notices()[^1]);
        _m.Run(0.15f);
        W.OnSendChatMsg();

        Assert.Equal(new object?[] { "你好", "再见" }, _m.SentOf(25).Select(s => s.Value));
    }

    [Fact]
    public void TwoLinesArrivingTogetherShowInTwoFramesAndTheBubbleGoesAtTheNextTwentySeconds()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Receive(5, 24, "第一句");
        _m.Receive(5, 24, "第二句");

        // Lines that arrive together wait for their turn, one per frame. Showing both at once
        // would let the second cover the first unseen.
        _m.Step();
        Assert.Equal("对手:第一句", P.chatTx!.text);
        _m.Step();
        Assert.Equal("对手:第二句", P.chatTx.text);
        Assert.True(P.chatObj!.activeSelf);

        // The bubble timer runs from the window's opening; the fight began a little over 3 s in.
        _m.Run(16.8f);
        // The opening's 3 s and a little plus 16.8 s stay just under 20 s, and the next 0.3 s
        // cross it. The bubble's lifetime thus depends on when a line arrives within the timer's
        // round.
        Assert.True(P.chatObj.activeSelf);
        _m.Run(0.3f);
        Assert.False(P.chatObj.activeSelf);
        Assert.Equal(string.Empty, P.chatTx.text);
    }

    [Fact]
    public void TheHeartbeatIsArmedEveryTenSeconds()
    {
        int armed = 0;
        // The counter takes the place of the real arming. The opening's 3 s and the 17 s here go
        // just past 20 s, so it is armed at 10 s and at 20 s.
        MatchLinks.ArmHeartbeat = () => armed++;
        _m.StartFight(selfIsBlack: true);

        _m.Run(17f);

        Assert.Equal(2, armed);
    }

    [Fact]
    public void AWinShowsGameOverBlinksTheLineAndAfterFourSecondsTheResult()
    {
        WinThroughAFive();
        _m.Receive(5, 9, new WinChessDto { winUserID = 1, winGold = 120, rankScord = 25 });
        Assert.Equal("游戏结束", P.gameOverTx!.text);
        GameObject[] line = _m.Board!.dianList.ToArray();
        Assert.All(line, d => Assert.True(d.activeSelf));

        var seen = new List<bool>();
        // Each round is 16 frames or 0.8 s, so the line is looked at after 0.8, 1.6, 2.4 and 3.2 s
        // and must have changed each time, with all its dots alike.
        for (int i = 0; i < 4; i++)
        {
            _m.RunFrames(16, 0.05f);
            seen.Add(line[0].activeSelf);
            Assert.All(line, d => Assert.Equal(line[0].activeSelf, d.activeSelf));
        }

        Assert.Equal(new[] { false, true, false, true }, seen);
        // 15 more frames give 3.95 s, still without a result, and the two after them 4.05 s.
        _m.RunFrames(15, 0.05f);
        Assert.False(P.uiWinPanel!.activeSelf);
        _m.RunFrames(2, 0.05f);

        Assert.True(P.uiWinPanel.activeSelf);
        Assert.False(P.uiFightPanel!.activeSelf);
        Assert.Equal(string.Empty, P.gameOverTx.text);
        Assert.Equal(("恭喜您获胜了!", "排位积分:+25", "金币:+120"), (P.over_txBiaoYu!.text, P.over_txScord!.text, P.over_txGold!.text));
        Assert.Contains("success", _m.PlayedClips());
    }

    /// <summary>
    /// The winner's value 0 means a loss for this player and 2 a draw. The message carries plain
    /// amounts and the window adds the sign: 25 reads as -25 after a loss, while a draw's zero
    /// reads as +0 and has no sound.
    /// </summary>
    [Theory]
    [InlineData(0, "一不小心失败了!", "排位积分:-25", "金币:-120", "fail")]
    [InlineData(2, "和棋", "排位积分:+0", "金币:+0", null)]
    public void ALossAndADrawReadAsSuchWithTheirSound(int winUserID, string headline, string score, string gold, string? sound)
    {
        _m.StartFight(selfIsBlack: true);
        int gold0 = winUserID == 2 ? 0 : 120;
        int score0 = winUserID == 2 ? 0 : 25;
        _m.Receive(5, 9, new WinChessDto { winUserID = winUserID, winGold = gold0, rankScord = score0 });

        _m.Run(4.05f);

        Assert.Equal((headline, score, gold), (P.over_txBiaoYu!.text, P.over_txScord!.text, P.over_txGold!.text));
        Assert.Equal(sound is null ? 0 : 1, _m.PlayedClips().Count(c => c is "success" or "fail"));
        if (sound is not null)
        {
            Assert.Contains(sound, _m.PlayedClips());
        }

        // Another 80 s is a full turn. No pass may go out, as the result has stopped the
        // countdown.
        _m.Run(80f);
        Assert.Empty(_m.SentOf(17));
    }

    [Fact]
    public void AGameOverWithoutAResultShowsNoResultPanel()
    {
        _m.StartFight(selfIsBlack: true);
        W.OnGameOverCallBack(null);
        Assert.Equal("游戏结束", P.gameOverTx!.text);

        // The game-over text still goes after its four seconds, but with no result to show the
        // panel stays closed.
        _m.Run(4.2f);

        Assert.False(P.uiWinPanel!.activeSelf);
        Assert.Equal(string.Empty, P.gameOverTx!.text);
    }

    [Fact]
    public void OnlyTheFirstPressOfTheResultsCloseButtonLeavesTheFight()
    {
        _m.StartFight(selfIsBlack: true);
        _m.Receive(5, 9, new WinChessDto { winUserID = 1, winGold = 1, rankScord = 1 });
        _m.Run(4.05f);
        // Holding the button in a local lets the second press reach it after the first one has
        // closed the window. That press must not send a second leave message.
        Button close = P.btnWinPanelClose!;

        close.onClick.Invoke();
        close.onClick.Invoke();

        Assert.Single(_m.SentOf(10));
        Assert.Null(UIManager.Instance.FindWindowByName<WZQFightWindow>("WZQFightWindow"));
        Assert.Null(FightHandler.gameOverHandler);
        Assert.Null(FightHandler.showHandler);
    }

    [Fact]
    public void AResultWithoutAnOpenWindowLeavesTheTurnAlone()
    {
        _m.StartFight(selfIsBlack: true);
        UIManagerTools.Instance.CloseWZQFightPanel();

        _m.Receive(5, 9, new WinChessDto { winUserID = 1 });

        // The result reaches the board's turn through the open window, so with the window closed
        // isFight keeps its value.
        Assert.True(_m.Control.isFight);
    }

    /// <summary>
    /// Black takes (1, 2) to (5, 2), while White stops at four in row 6 and so cannot win first.
    /// The fifth stone reports the win under sub code 8, but the window ends the game only when the
    /// test feeds in the result.
    /// </summary>
    private void WinThroughAFive()
    {
        _m.StartFight(selfIsBlack: true);
        for (int i = 1; i <= 4; i++)
        {
            _m.Place(i, 2);
            _m.OpponentMoves(ChessPiecesType.White, i, 6);
        }

        _m.Place(5, 2);
        Assert.Equal(1, Assert.Single(_m.SentOf(8)).Value);
    }
}
