/*
 * Tests what the shell lays over the game: notices, the reconnect overlay, the reward window after
 * a video, the first-run panel, and the teardown of it all. The constructor builds a fresh world
 * with the shipped stores and starts the shell, and the test runner does this anew for each test
 * and disposes the world afterwards. Tests move time on with RunFor and RunFrames and look just
 * before and just after a deadline. Panels and texts sit in static members of GameStartManager, so
 * the class shares a collection with other users of the client world.
 */
using Gomoku.Client;
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class ShellOverlayTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();
    private readonly GameStartManager _shell;

    public ShellOverlayTests()
    {
        _world.InstallShippedStores();
        _shell = _world.StartShell();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The notice disappears three seconds after the first call, not the second. The checks fall at
    /// 1 + 1.9 = 2.9 s, still visible, and at 3.1 s, hidden, so the second text is on screen for
    /// only about two seconds.
    /// </summary>
    [Fact]
    public void ASecondNoticeReplacesTheTextAndTheFirstTimerHidesIt()
    {
        GameStartManager.DebugLog("第一条");
        _world.RunFor(1f);
        GameStartManager.DebugLog("第二条");

        Assert.True(GameStartManager.GoPanel!.activeSelf);
        Assert.Equal("第二条", GameStartManager.goTx!.text);
        // Being the last sibling puts the notice in front of the others under the same parent.
        Assert.Equal(GameStartManager.GoPanel.transform.parent!.childCount - 1, GameStartManager.GoPanel.transform.GetSiblingIndex());

        _world.RunFor(1.9f);
        Assert.True(GameStartManager.GoPanel.activeSelf);
        _world.RunFor(0.2f);
        Assert.False(GameStartManager.GoPanel.activeSelf);
    }

    /// <summary>
    /// A frame runs before each measurement so that the rectangle reflects the new text. The top
    /// edge stays at 714 for both texts, so a longer one can only grow downwards.
    /// </summary>
    [Fact]
    public void TheNoticeStandsAtTheTopAboveEveryDialogTitleAndGrowsDownForALongText()
    {
        GameStartManager.DebugLog("匹配到了玩家");
        _world.RunFrames(1, 0.02f);
        var rect = (RectTransform)GameStartManager.GoPanel!.transform;
        Rect shown = rect.WorldRect;

        // Canvas y grows upwards: the top edge 6 px under the canvas top, the bottom above the highest dialog (y 70 from the top).
        Assert.Equal(714f, shown.yMax, 1);
        // The lower edge may not pass 650, which leaves a one-line notice at most 64 px of height.
        Assert.True(shown.yMin >= 720 - 70, $"the notice reaches down to {720 - shown.yMin} px from the top");
        Assert.True(shown.width <= 620, "no wider than the board");

        GameStartManager.DebugLog(new string('新', 80));
        _world.RunFrames(1, 0.02f);
        Rect tall = rect.WorldRect;
        Assert.Equal(714f, tall.yMax, 1);
        Assert.True(tall.height >= 4 * GameStartManager.goTx!.fontSize, $"{tall.height} px hold four lines");
    }

    /// <summary>
    /// LostGame, called one second later, changes the text but postpones nothing. The notice is
    /// still up at 2.9 s and gone at 3.1 s; quitting is not yet requested at 3.9 s but is at 4.1 s.
    /// Counted from the second call it would have come at 5 s.
    /// </summary>
    [Fact]
    public void QuitAndLostEndTheApplicationFourSecondsAfterTheFirstCall()
    {
        _shell.QuitGame();
        Assert.Equal("账号在别处登录,此设备将在3s后退出游戏。", GameStartManager.goTx!.text);
        _world.RunFor(1f);
        _shell.LostGame();
        Assert.Equal("与服务器断开连接,重连失败,3s后退出游戏。", GameStartManager.goTx.text);

        _world.RunFor(1.9f);
        Assert.True(GameStartManager.GoPanel!.activeSelf);
        _world.RunFor(0.2f);
        Assert.False(GameStartManager.GoPanel.activeSelf);
        Assert.False(_world.QuitRequested);

        _world.RunFor(0.8f);
        Assert.False(_world.QuitRequested);
        _world.RunFor(0.2f);
        Assert.True(_world.QuitRequested);
    }

    /// <summary>
    /// Closing hides the overlay and clears its text. Left alone, it is still visible after 19.9 s
    /// and hidden after 20.1 s.
    /// </summary>
    [Fact]
    public void TheReconnectOverlayShowsItsTextUntilClosedOrTwentySecondsPass()
    {
        _shell.ShowChongLian("正在重连...");
        Assert.True(GameStartManager.chongLianOBJ!.activeSelf);
        Assert.Equal("正在重连...", _shell.chonglianTX!.text);

        _shell.CloseChongLian();
        Assert.False(GameStartManager.chongLianOBJ.activeSelf);
        Assert.Equal(string.Empty, _shell.chonglianTX.text);

        _shell.ShowChongLian("再次重连");
        _world.RunFor(19.9f);
        Assert.True(GameStartManager.chongLianOBJ.activeSelf);
        _world.RunFor(0.2f);
        Assert.False(GameStartManager.chongLianOBJ.activeSelf);
    }

    /// <summary>
    /// Both calls finish before the first frame, one of them on another thread, which Join waits
    /// for. They leave a single flag, isShowAd, that a later frame takes up and clears, so two
    /// endings give one window.
    /// </summary>
    [Fact]
    public void AVideoThatEndsTwiceBeforeAFrameOpensTheRewardWindowOnce()
    {
        int opened = 0;
        // Registering a factory under the real window name puts a probe in its place and counts
        // how often one is built.
        UIManager.Instance.Register("GetBaoXiangWindow", () =>
        {
            opened++;
            return new ProbeWindow();
        });
        var other = new Thread(GameStartManager.ShowAD);
        other.Start();
        other.Join();
        GameStartManager.ShowAD();

        _world.RunFrames(3, 0.02f);

        Assert.Equal(1, opened);
        Assert.False(GameStartManager.isShowAd);
        Assert.NotNull(UIManager.Instance.FindWindowByName<Window>("GetBaoXiangWindow"));
    }

    [Fact]
    public void TheFirstRunPanelComesToTheFrontAndItsButtonsEnterOrQuit()
    {
        _shell.SetFirstPanel();
        GameObject first = _shell.firstPanel!;
        _world.RunFrames(1, 0.02f);

        Assert.True(first.activeSelf);
        Assert.Equal("FirstPanel", first.name);
        Assert.Same(UIManager.Instance.uiWindRoot, first.transform.parent);
        Assert.Equal(first.transform.parent!.childCount - 1, first.transform.GetSiblingIndex());

        // The same panel component is used for both rounds: entering hides the panel without
        // quitting, and showing it again leaves its close button to request the quit.
        FirstPanelManager panel = first.GetComponent<FirstPanelManager>()!;
        panel.btnEnter!.onClick.Invoke();
        Assert.False(first.activeSelf);
        Assert.False(_world.QuitRequested);

        _shell.SetFirstPanel();
        panel.btnClose!.onClick.Invoke();
        Assert.True(_world.QuitRequested);
    }

    /// <summary>
    /// The first callback throws, yet the second must still run. The second one finds the probe
    /// window open, which shows that callbacks come before the closing of windows; the recorded
    /// order confirms it.
    /// </summary>
    [Fact]
    public void TeardownRunsTheRegisteredCallbacksFirstThenClosesEverythingEvenWhenACallbackFails()
    {
        var order = new List<string>();
        UIManager.Instance.Register("ProbeWindow", () => new ProbeWindow { OnClosed = () => order.Add("window closed") });
        UIManager.Instance.OpenWindow("UserBookPanel", true, "ProbeWindow", true);
        GameStartManager.onDestroyHandler.Add(() => throw new InvalidOperationException("a broken teardown callback"));
        GameStartManager.onDestroyHandler.Add(() =>
        {
            order.Add("teardown callback");
            Assert.NotNull(UIManager.Instance.FindWindowByName<Window>("ProbeWindow"));
        });
        AudioManager.Instance!.PlayHomeBg();

        Object.Destroy(_shell.gameObject);
        // The checks need a frame in between for the destruction to take effect.
        _world.RunFrames(1, 0.02f);

        Assert.Equal(new[] { "teardown callback", "window closed" }, order);
        Assert.Empty(UIManager.Instance.mWindowDic);
        Assert.Empty(ResManager.Instance.allResInsGameObjctDic);
        Assert.Empty(ResManager.Instance.allResUnInsObjDic);
    }

    /// <summary>
    /// Reports its closing after the base class has done its part. OnClosed may be left unset, as
    /// in the reward window test.
    /// </summary>
    private sealed class ProbeWindow : Window
    {
        public Action? OnClosed { get; init; }

        public override void OnClose()
        {
            base.OnClose();
            OnClosed?.Invoke();
        }
    }
}
