/*
 * Tests the settings window and the user book by setting controls and invoking button clicks
 * directly. The window manager runs without per-frame updates, so results must follow from those
 * calls alone. Tests that need saved settings install the shipped stores before opening the
 * window; one leaves them out to cover a missing file.
 */
using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class UiSmallWindowTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public UiSmallWindowTests()
    {
        _world.StartWindowManager();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0.999f, 99)]
    [InlineData(0.505f, 50)]
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    public void ABarFractionIsStoredWithTheFractionDropped(float bar, int stored)
    {
        // The percentage is cut, not rounded: 0.505 gives 50.5 and is stored as 50.
        Assert.Equal(stored, SetWindow.ToPercent(bar));
    }

    [Fact]
    public void EveryStoredPercentageSurvivesOpeningAndClosingTheSettings()
    {
        for (int percent = 0; percent <= 100; percent++)
        {
            // Guards against float error: 29 / 100f lies slightly below 0.29, so cutting the exact
            // product would give 28 and a setting would shrink each time it was saved.
            Assert.Equal(percent, SetWindow.ToPercent(percent / 100f));
        }
    }

    [Fact]
    public void ClosingTheSettingsStoresTheBarsAndAppliesThemAsVolumes()
    {
        _world.InstallShippedStores();
        AudioManager audio = _world.StartAudio();
        UIManagerTools.Instance.OpenSetPanel();
        SetPanel panel = Panel<SetPanel>("SetWindow");
        // The shipped store holds 60 for the background volume.
        Assert.Equal(0.6f, panel.bgSlider!.value, 3);

        panel.bgSlider.value = 0.505f;
        panel.fbxSlider!.value = 0.999f;
        panel.btnSlider!.value = 0f;
        panel.btnClose!.onClick.Invoke();

        AllMsgData stored = AllGameMsgManager.Instance.Read()!;
        Assert.Equal((50, 99, 0), (stored.BgValue, stored.FbxValue, stored.BtnValue));
        // The volumes take the exact bar positions, while the file keeps whole percentages: 0.505
        // is heard, 50 is stored.
        Assert.Equal(0.505f, audio.bgAudio!.volume, 4);
        Assert.Equal(0.999f, audio.fbxAudio!.volume, 4);
        Assert.Equal(0f, audio.btnAudio!.volume, 4);
        Assert.Null(UIManager.Instance.FindWindowByName<SetWindow>("SetWindow"));

        UIManagerTools.Instance.OpenSetPanel();
        // Reopening reads the file, so the bar returns to 0.5 and not to the 0.505 set earlier.
        Assert.Equal(0.5f, Panel<SetPanel>("SetWindow").bgSlider!.value, 4);
    }

    [Fact]
    public void WithoutASettingsFileTheBarsStayAsInTheAssetAndClosingChangesNothing()
    {
        AudioManager audio = _world.StartAudio();
        // A value unlike the 0.9 set below, so a volume wrongly applied on closing would show.
        audio.SetAudio(0.3f, 0.3f, 0.3f);
        UIManagerTools.Instance.OpenSetPanel();
        SetPanel panel = Panel<SetPanel>("SetWindow");
        float assetValue = panel.bgSlider!.value;

        // A second instance straight from the asset supplies the expected bar value.
        GameObject fresh = ResManager.Instance.ResLoadInstanceGameObjct("SetPanel", UIManager.Instance.GetPathByWindowName("SetPanel")!, true, null)!;
        panel.bgSlider.value = 0.9f;
        panel.btnClose!.onClick.Invoke();

        Assert.Equal(fresh.GetComponent<SetPanel>()!.bgSlider!.value, assetValue);
        Assert.False(File.Exists(AllGameMsgManager.Instance.Path));
        Assert.Equal(0.3f, audio.bgAudio!.volume, 4);
    }

    [Fact]
    public void TheCoordinateToggleShowsTheFlagAndSetsItAtOnceWithoutStoringIt()
    {
        _world.InstallShippedStores();
        string before = File.ReadAllText(AllGameMsgManager.Instance.Path);
        // Set before opening, because the toggle must pick up the flag when the window opens. The
        // flag is static and is cleared by the world reset.
        QiPanData.isShowQiPanXiaBiao = true;
        UIManagerTools.Instance.OpenSetPanel();
        SetPanel panel = Panel<SetPanel>("SetWindow");
        Assert.True(panel.zuoBiaoTog!.isOn);

        panel.zuoBiaoTog.isOn = false;

        Assert.False(QiPanData.isShowQiPanXiaBiao);
        panel.btnClose!.onClick.Invoke();
        Assert.False(QiPanData.isShowQiPanXiaBiao);
        Assert.Equal(before, File.ReadAllText(AllGameMsgManager.Instance.Path));
    }

    [Fact]
    public void TheQuitButtonEndsTheApplicationWithoutStoringTheBars()
    {
        _world.InstallShippedStores();
        UIManagerTools.Instance.OpenSetPanel();
        SetPanel panel = Panel<SetPanel>("SetWindow");
        // If quitting stored the bars, the file would hold 10 instead of the shipped 60.
        panel.bgSlider!.value = 0.1f;

        panel.btnQuit!.onClick.Invoke();

        Assert.True(_world.QuitRequested);
        Assert.Equal(60, AllGameMsgManager.Instance.Read()!.BgValue);
    }

    [Fact]
    public void TheUserBookClosesWithItsButtonAndAClickSound()
    {
        // Needed for the click to be played and logged; PlayedClips counts only clips since this
        // world began.
        _world.StartAudio();
        UIManagerTools.Instance.OpenUserBookPanel();

        Panel<UserBookPanel>("UserBookWindow").btnClose!.onClick.Invoke();

        Assert.Null(UIManager.Instance.FindWindowByName<UserBookWindow>("UserBookWindow"));
        Assert.Contains("btnClick01", _world.PlayedClips());
    }

    /// <summary>
    /// Looks the window up by its base type, so one helper serves all panels. The window must be
    /// open: otherwise the lookup result is dereferenced as null and the test fails here.
    /// </summary>
    private static T Panel<T>(string window) where T : Component =>
        UIManager.Instance.FindWindowByName<Window>(window)!.MyGameObj!.GetComponent<T>()!;
}
