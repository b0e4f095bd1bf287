/*
 * Drives the client's window manager with probe windows that count their callbacks. The
 * constructor starts the manager in a fresh world and registers two names that build probes and
 * one that builds a plain object. Tests open, hide and close windows by name, then read the
 * probe's counters, the manager's dictionary of open windows and the world's log. The manager is
 * reached through a static instance, so the world must be set up before names are registered, and
 * it is disposed after each test.
 */
using Gomoku.Client;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class UiWindowManagerTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public UiWindowManagerTests()
    {
        _world.StartWindowManager();
        UIManager.Instance.Register("ProbeWindow", () => new ProbeWindow());
        UIManager.Instance.Register("OtherProbeWindow", () => new ProbeWindow());
        UIManager.Instance.Register("NotAWindow", () => new object());
    }

    private static UIManager Ui => UIManager.Instance;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ReopeningAVisibleWindowReturnsItUnchanged()
    {
        var probe = (ProbeWindow)Ui.OpenWindow("UserBookPanel", true, "ProbeWindow", true, "first")!;
        // Opened later, this window lies above the probe, so the sibling index below can show
        // whether reopening moved the probe.
        Ui.OpenWindow("SetPanel", true, "OtherProbeWindow", true);

        Window? again = Ui.OpenWindow("UserBookPanel", true, "ProbeWindow", true, "second");

        Assert.Same(probe, again);
        Assert.Equal(1, probe.Awakes);
        // Only "first" is recorded: the second call returned the visible window without running
        // OnShow, so its parameter was dropped.
        Assert.Equal(new[] { "first" }, probe.Shows);
        // The last sibling, at childCount - 1, is the one in front. The probe must not be there,
        // because reopening a visible window does not raise it.
        Assert.NotEqual(Ui.uiWindRoot!.childCount - 1, probe.MyTransform!.GetSiblingIndex());
    }

    [Fact]
    public void ReopeningAHiddenWindowShowsItInFrontWithTheNewParameters()
    {
        var probe = (ProbeWindow)Ui.OpenWindow("UserBookPanel", true, "ProbeWindow", true, "first")!;
        Ui.OpenWindow("SetPanel", true, "OtherProbeWindow", true);
        Ui.HideWindow("ProbeWindow");
        Assert.False(probe.MyGameObj!.activeSelf);
        Assert.Equal(1, probe.Hides);

        Ui.OpenWindow("UserBookPanel", true, "ProbeWindow", true, "second");

        Assert.True(probe.MyGameObj.activeSelf);
        // Hiding kept the window alive: it is shown again through OnShow without a second OnAwake.
        Assert.Equal(1, probe.Awakes);
        Assert.Equal(new[] { "first", "second" }, probe.Shows);
        Assert.Equal(Ui.uiWindRoot!.childCount - 1, probe.MyTransform!.GetSiblingIndex());
    }

    [Fact]
    public void AnUnregisteredNameOpensNothingAndLoadsNothing()
    {
        Assert.Null(Ui.OpenWindow("UserBookPanel", true, "NoSuchWindow", true));

        Assert.Contains("尝试创建的Window不存在注册,windName窗口名:NoSuchWindow", _world.ErrorLines());
        // UserBookPanel can be loaded, as other tests show, so an empty dictionary here means the
        // window name was checked before the panel was touched.
        Assert.Empty(ResManager.Instance.allResInsGameObjctDic);
        Assert.Empty(Ui.mWindowDic);
    }

    /// <summary>
    /// Two different causes end in the same message: a factory whose product is not a Window, and a
    /// valid window whose panel cannot be found. The message carries the window name in both cases,
    /// not the panel's.
    /// </summary>
    [Theory]
    [InlineData("NotAWindow", "UserBookPanel")]
    [InlineData("ProbeWindow", "NoSuchPanel")]
    public void AWindowThatCannotBeMadeIsReportedAndNotRegistered(string windName, string panel)
    {
        Assert.Null(Ui.OpenWindow(panel, true, windName, true));

        Assert.Contains("创建窗口失败,实例化失败:" + windName, _world.ErrorLines());
        Assert.Empty(Ui.mWindowDic);
    }

    [Fact]
    public void AWindowClosingItselfInItsUpdateIsDestroyedOnceAndTheWalkGoesOn()
    {
        var closer = (ProbeWindow)Ui.OpenWindow("UserBookPanel", true, "ProbeWindow", true)!;
        var victim = (ProbeWindow)Ui.OpenWindow("SetPanel", true, "OtherProbeWindow", true)!;
        Ui.Register("ThirdProbeWindow", () => new ProbeWindow());
        var bystander = (ProbeWindow)Ui.OpenWindow("GoldShowPanel", true, "ThirdProbeWindow", true)!;
        // The action runs inside the closer's own OnUpdate, so both windows leave the dictionary
        // while the manager is still walking through them.
        closer.OnUpdateAction = () =>
        {
            Ui.CloseWindow(closer, true);
            Ui.CloseWindow("OtherProbeWindow", true);
        };

        // The first walk updates the closer, skips the victim it has just closed and still reaches
        // the bystander. The second finds the bystander alone, which gives the counts 1, 0 and 2.
        Ui.OnUpdate();
        Ui.OnUpdate();

        Assert.Equal(1, closer.Closes);
        Assert.Equal(1, closer.Updates);
        Assert.Equal(0, victim.Updates);
        Assert.Equal(2, bystander.Updates);
        Assert.Equal(new[] { "ThirdProbeWindow" }, Ui.mWindowDic.Keys);
        // A frame is run before the objects are checked. The check uses the == operator of the
        // object's type, while Assert.Null would look at the bare reference.
        _world.RunFrames(1, 0.02f);
        Assert.True(closer.MyGameObj == null);
        Assert.True(victim.MyGameObj == null);
    }

    [Fact]
    public void ClosingAllWindowsReleasesEveryPanelAndWithNoneOpenDoesNothing()
    {
        Ui.CloseAllWindow();
        Assert.Empty(_world.ErrorLines());

        Ui.OpenWindow("UserBookPanel", true, "ProbeWindow", true);
        // This panel comes from another package than the first (uihigh, not wzqminiui), so the
        // release is checked across packages.
        Ui.OpenWindow("LoadingPanel", false, "OtherProbeWindow", true);
        Ui.CloseAllWindow();

        Assert.Empty(Ui.mWindowDic);
        Assert.Empty(ResManager.Instance.allResInsGameObjctDic);
    }

    [Fact]
    public void ClosingRemovesEveryListenerTheWindowAdded()
    {
        var probe = (ProbeWindow)Ui.OpenWindow("SetPanel", true, "ProbeWindow", true)!;
        SetPanel panel = probe.MyGameObj!.GetComponent<SetPanel>()!;
        int clicks = 0;
        probe.AddButtonClickListener(panel.btnClose, () => clicks++);
        // A second listener on the same button: one click must then count 2, while mAllButton
        // lists the button once.
        probe.AddButtonClickListener(panel.btnClose, () => clicks++);
        probe.AddToggleChanageListener(panel.zuoBiaoTog, _ => clicks++);
        Assert.Single(probe.mAllButton);

        panel.btnClose!.onClick.Invoke();
        Assert.Equal(2, clicks);
        Ui.CloseWindow(probe, true);
        panel.btnClose.onClick.Invoke();
        // Flipping the current value guarantees a real change, so a toggle listener left behind
        // would raise the count.
        panel.zuoBiaoTog!.isOn = !panel.zuoBiaoTog.isOn;

        Assert.Equal(2, clicks);
        Assert.Empty(probe.mAllButton);
        Assert.Empty(probe.mAllToggle);
    }

    [Fact]
    public void CloseWithoutDestroyHidesAndUnregisters()
    {
        var probe = (ProbeWindow)Ui.OpenWindow("UserBookPanel", true, "ProbeWindow", true)!;

        // With false the window gets OnHide instead of OnClose and its object stays, inactive,
        // although the manager no longer knows its name.
        Ui.CloseWindow(probe, false);

        Assert.Empty(Ui.mWindowDic);
        Assert.Equal(0, probe.Closes);
        Assert.Equal(1, probe.Hides);
        Assert.False(probe.MyGameObj!.activeSelf);
    }

    [Fact]
    public void MessagesReachOpenWindowsOnly()
    {
        var probe = (ProbeWindow)Ui.OpenWindow("UserBookPanel", true, "ProbeWindow", true)!;

        Ui.SendMessageToWindow("ProbeWindow", UIMsgID.None, 7);
        // This name is registered but not open, so the message is reported as an error and does
        // not throw.
        Ui.SendMessageToWindow("OtherProbeWindow", UIMsgID.None);

        Assert.Equal(new object[] { 7 }, probe.Messages.Single());
        Assert.Contains("没找到该UI:OtherProbeWindow", _world.ErrorLines());
    }

    [Fact]
    public void APictureThatIsMissingLeavesTheImageUnchanged()
    {
        var probe = (ProbeWindow)Ui.OpenWindow("UserBookPanel", true, "ProbeWindow", true)!;
        Image image = probe.MyGameObj!.AddComponent<Image>();
        string pictures = _world.BuildPackage("pictures", ("dot", ShellTestWorld.PngBytes(3, 2)));

        Sprite? loaded = probe.ChangeImgSprite("dot", pictures, image, true, true);
        Assert.NotNull(loaded);
        Assert.Same(loaded, image.sprite);
        Assert.Equal(new Vector2(3, 2), ((RectTransform)image.transform).sizeDelta);

        Assert.Null(probe.ChangeImgSprite("absent", pictures, image, true, false));
        // A failed load keeps the sprite set before instead of clearing it. A null image, tried
        // last, also yields null without an exception.
        Assert.Same(loaded, image.sprite);
        Assert.Contains("图片加载失败,图片名:absent", _world.LogLines());
        Assert.Null(probe.ChangeImgSprite("dot", pictures, null, true, false));
    }

    [Fact]
    public void PanelsLieInTheirPackagesAndOtherNamesHaveNone()
    {
        string root = Application.streamingAssetsPath;
        Assert.Equal(root + "/GameRes/uihigh", Ui.GetPathByWindowName("LoadingPanel"));
        Assert.Equal(root + "/GameRes/uilow", Ui.GetPathByWindowName("HomePanel"));
        Assert.Equal(root + "/GameRes/wzqui", Ui.GetPathByWindowName("WZQFightPanel"));
        Assert.Equal(root + "/GameRes/wzqminiui", Ui.GetPathByWindowName("UserBookPanel"));
        Assert.Null(Ui.GetPathByWindowName("HotfixPanel"));
    }

    [Fact]
    public void HidingTheInterfaceRootHidesEverything()
    {
        // The argument is the wanted active state, so false hides the root and true shows it
        // again.
        Ui.HideUIRoot(false);
        Assert.False(Ui.uiRoot!.gameObject.activeSelf);
        Ui.HideUIRoot(true);
        Assert.True(Ui.uiRoot.gameObject.activeSelf);
    }

    private sealed class ProbeWindow : Window
    {
        public int Awakes { get; private set; }

        public int Updates { get; private set; }

        public int Closes { get; private set; }

        public int Hides { get; private set; }

        public List<string> Shows { get; } = new();

        public List<object[]> Messages { get; } = new();

        /// <summary>
        /// Lets a test run its own code in the middle of the manager's update walk; null means that
        /// updates are only counted.
        /// </summary>
        public Action? OnUpdateAction { get; set; }

        public override void OnAwake(params object[] paraList)
        {
            base.OnAwake(paraList);
            Awakes++;
        }

        /// <summary>
        /// Records the first parameter alone and casts it to string, so a test that passes
        /// parameters must put a string first. A call without parameters still adds an entry, which
        /// keeps the list's length equal to the number of shows.
        /// </summary>
        public override void OnShow(params object[] paraList) => Shows.Add(paraList.Length > 0 ? (string)paraList[0] : string.Empty);

        public override void OnUpdate()
        {
            Updates++;
            OnUpdateAction?.Invoke();
        }

        public override void OnClose()
        {
            base.OnClose();
            Closes++;
        }

        public override void OnHide() => Hides++;

        /// <summary>
        /// Keeps the whole parameter array as one entry per message, so Single() in the test also
        /// proves that just one message arrived.
        /// </summary>
        public override void OnSendMessage(string windName, UIMsgID msgID, params object[] paraList) => Messages.Add(paraList);
    }
}
