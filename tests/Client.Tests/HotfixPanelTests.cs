/*
 * Drives the client's start-up against a loopback update server and checks what the update panel
 * shows and which requests the server receives. A test first sets the server's list and any
 * platform or network override, then starts the shell and steps frames until a panel or window
 * appears. Buttons are pressed through onClick.Invoke, and results are read from panel texts, the
 * loading window and the server's hit counts. InitializeAsync builds a new world for each test and
 * DisposeAsync ends it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Gomoku.Client;
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;
using static Client.Tests.HotfixTestWorld;

namespace Client.Tests;

/// <summary>
/// Shares its collection with the other client world tests, which xUnit therefore does not run in
/// parallel with these. That matters because settings, overrides and managers are static state.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class HotfixPanelTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so the null is not seen
    /// there.
    /// </summary>
    private HotfixTestWorld _world = null!;

    public async Task InitializeAsync() => _world = await HotfixTestWorld.StartAsync(hotUpdate: true);

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Looked up at each use, not cached; the tests read it only after StartShell.
    /// </summary>
    private static HotfixPanel Panel => HotfixPanel.Instance!;

    /// <summary>
    /// Serves as the sign that the update phase is over and start-up has moved on.
    /// </summary>
    private static bool LoadingWindowOpen => UIManager.Instance.FindWindowByName<Loading3sWindow>("Loading3sWindow") is not null;

    /// <summary>Two files of 1024 and 2560 KB: 3584 KB in all.</summary>
    private void PublishTwoFiles(string secondMd5Override = "")
    {
        // The sizes are only what the list declares: this file holds 3 bytes but is listed as 1024
        // KB. Dialog and progress figures follow the declared sizes, while the MD5 is taken from
        // the real bytes.
        FileEntry first = _world.Publish("first.bin", new byte[] { 1, 2, 3 }, 1024);
        byte[] second = { 4, 5, 6, 7 };
        // An empty override becomes null, which makes Publish compute the real MD5; any other text
        // goes into the list as given.
        FileEntry last = _world.Publish("second.bin", second, 2560, md5: secondMd5Override.Length > 0 ? secondMd5Override : null);
        // Version 1.2 is the one StartAsync writes into the version text by default.
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (2, new[] { first, last }) }));
    }

    private string Notice()
    {
        // Checks that the notice is visible first, so text on a hidden panel cannot satisfy a
        // test.
        Assert.True(GameStartManager.GoPanel!.activeSelf);
        return GameStartManager.goTx!.text;
    }

    [Fact]
    public void WithHotUpdateOffStartUpNeverAsksTheUpdateServer()
    {
        // Replaces the settings made by InitializeAsync and leaves HotUpdate at its default, so it
        // must come before StartShell. The server address stays valid, so zero hits cannot be
        // blamed on a missing address.
        BuiltInSettings.Override(new BuiltInSettings { UpdateServer = _world.Server.BaseUrl });

        _world.Shell.StartShell();
        _world.Shell.RunFrames(10, 0.02f);

        Assert.False(GameStartManager.Instance!.hotPanel!.activeSelf);
        Assert.True(LoadingWindowOpen);
        Assert.Equal(0, _world.Server.TotalHits);
    }

    [Fact]
    public void NothingToDownloadShowsNoDialogAndOpensTheLoadingWindow()
    {
        // The server does answer with a list for version 1.2, but that list has no files, so this
        // covers an empty update and not a failed request.
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (1, Array.Empty<FileEntry>()) }));

        GameStartManager shell = _world.Shell.StartShell();
        Assert.True(_world.Shell.RunUntil(() => LoadingWindowOpen));

        Assert.False(Panel.hotShowObj!.activeSelf);
        Assert.False(shell.hotPanel!.activeSelf);
        Assert.False(shell.isHotFix);
        Assert.Contains("无热更直接进入游戏", _world.Shell.LogLines());
        Assert.Contains("热更加载管理者初始化完毕......", _world.Shell.LogLines());
        Assert.Equal(1, _world.Server.Hits("/ServerInfo.xml"));
    }

    [Fact]
    public void AnEarlierDownloadIsUsedForTheWholeRunAndReleasedCleanly()
    {
        Directory.CreateDirectory(_world.DownLoadDir);
        // Puts a copy of the bundled file where downloads are kept. The server's list is empty, so
        // this copy can only count as an earlier download.
        File.Copy(Path.Combine(_world.Shell.StreamingDir, "GameRes", "music"), _world.DownLoadDir + "/music");
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (1, Array.Empty<FileEntry>()) }));

        _world.Shell.StartShell();
        Assert.True(_world.Shell.RunUntil(() => LoadingWindowOpen));

        // The keys are full paths, so they tell which of the two copies was loaded.
        Assert.Contains(_world.DownLoadDir + "/music", ResManager.Instance.allResUnInsObjDic.Keys);
        Assert.DoesNotContain(_world.Shell.StreamingDir + "/GameRes/music", ResManager.Instance.allResUnInsObjDic.Keys);
        Object.Destroy(GameStartManager.Instance!.gameObject);
        _world.Shell.RunFrames(2, 0.02f);
        Assert.Empty(ResManager.Instance.allResUnInsObjDic);
        // Compares only the start of the line, so a release failure is caught whatever detail
        // follows it.
        Assert.DoesNotContain(_world.Shell.ErrorLines(), line => line.StartsWith("释放资源失败", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDialogOffersTheSizeAndOnTheDesktopTheFirstClickDownloadsWithSpeedAndProgress()
    {
        PublishTwoFiles();
        // The hold must be in place before the click, because the server looks for it when the
        // request arrives. Without it both files could finish before the progress is read.
        _world.Server.Hold("second.bin");
        _world.Shell.StartShell();
        Assert.True(_world.Shell.RunUntil(() => Panel.hotShowObj!.activeSelf));

        // 1024 + 2560 = 3584 KB, and 3584 / 1024 = 3.5, shown here with two decimals.
        Assert.Equal("当前版本1.2,热更资源大小3.50/m。", Panel.disTx!.text);

        Panel.btnDown!.onClick.Invoke();
        Assert.False(Panel.hotShowObj!.activeSelf);
        Assert.False(Panel.hotPromptObj!.activeSelf);
        Assert.True(_world.Shell.RunUntil(() => HotFixManager.Instance.GetLoadSize() >= 1024f));
        // Three frames of 0.25 s add 0.75 s of game time in which no further file can complete.
        _world.Shell.RunFrames(3, 0.25f);

        // While the second file is held, the first is done: 1024 of 3584 KB.
        Assert.Equal(1024f / 3584f, Panel.slideShow!.value, 4);
        Assert.Equal("下载速度:", Panel.showDes!.text);
        Match speed = Regex.Match(Panel.showNumber!.text, @"^(\d+\.\d{2})m/s$");
        Assert.True(speed.Success, Panel.showNumber.text);
        float shown = float.Parse(speed.Groups[1].Value, CultureInfo.InvariantCulture);
        // The finished 1024 KB are 1 MB and at least 0.75 s have been stepped, so the speed can be
        // at most 1 / 0.75, about 1.33. With two decimals the smallest non-zero text is 0.01, so
        // the lower bound rejects 0.00.
        Assert.InRange(shown, 0.001f, 1f / 0.75f);

        _world.Server.Release("second.bin");
        Assert.True(_world.Shell.RunUntil(() => LoadingWindowOpen));
        Assert.False(GameStartManager.Instance!.hotPanel!.activeSelf);
        Assert.True(File.Exists(_world.DownLoadDir + "/second.bin"));
    }

    /// <summary>
    /// The prompt needs both a phone platform and a carrier network. The last two rows each take
    /// away one condition: Android on a local network, then Linux on carrier data.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(RuntimePlatform.Android, NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    public void MobileDataOnAPhoneAsksBeforeAnyDownload(RuntimePlatform platform, NetworkReachability network, bool prompted)
    {
        HotFixManager.PlatformOverride = platform;
        Application.ReachabilityOverride = network;
        PublishTwoFiles();
        _world.Shell.StartShell();
        Assert.True(_world.Shell.RunUntil(() => Panel.hotShowObj!.activeSelf));

        Panel.btnDown!.onClick.Invoke();
        _world.Shell.RunFrames(5, 0.02f);

        Assert.Equal(prompted, Panel.hotPromptObj!.activeSelf);
        // Without a prompt the first click alone must lead through the download to the loading
        // window.
        if (!prompted)
        {
            Assert.True(_world.Shell.RunUntil(() => LoadingWindowOpen));
            return;
        }

        Assert.Equal("当前消耗的是手机流量下载,建议当手机连接Wifi时下载资源,当前版本1.2,热更资源大小3.5/m", Panel.hotPromptTx!.text);
        // The server list has been fetched by now, so this counts a file path and not TotalHits.
        Assert.Equal(0, _world.Server.Hits("/files/first.bin"));

        Panel.btnPromptDown!.onClick.Invoke();
        Assert.False(Panel.hotPromptObj.activeSelf);
        Assert.True(_world.Shell.RunUntil(() => LoadingWindowOpen));
        Assert.Equal(1, _world.Server.Hits("/files/first.bin"));
    }

    [Fact]
    public void ThePromptsQuitButtonEndsTheApplication()
    {
        // Both overrides are needed, since the quit button is on the prompt that only a phone on
        // carrier data gets.
        HotFixManager.PlatformOverride = RuntimePlatform.Android;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        PublishTwoFiles();
        _world.Shell.StartShell();
        Assert.True(_world.Shell.RunUntil(() => Panel.hotShowObj!.activeSelf));
        Panel.btnDown!.onClick.Invoke();

        Panel.btnQuit!.onClick.Invoke();

        Assert.True(_world.Shell.QuitRequested);
        Assert.Equal(0, _world.Server.Hits("/files/first.bin"));
    }

    [Fact]
    public void OfflineAtStartShowsOnlyTheNetworkNoticeAndMakesNoRequest()
    {
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        // The files are published although the first check is offline, so that the later retry has
        // something to download.
        PublishTwoFiles();

        _world.Shell.StartShell();
        _world.Shell.RunFrames(10, 0.02f);

        Assert.Equal("网络异常,请退出重新检查网络更新资源", Notice());
        // TotalHits also covers the server list, so not even the version check may reach the
        // server.
        Assert.Equal(0, _world.Server.TotalHits);
        Assert.False(Panel.hotShowObj!.activeSelf);
        Assert.False(LoadingWindowOpen);

        // Once the network is back, the retry button checks again and downloads at once.
        Assert.True(Panel.btnRetry!.gameObject.activeSelf);
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Panel.btnRetry.onClick.Invoke();
        Assert.False(Panel.btnRetry.gameObject.activeSelf);
        Assert.True(_world.Shell.RunUntil(() => LoadingWindowOpen));
        Assert.Equal(1, _world.Server.Hits("/files/second.bin"));
    }

    [Fact]
    public void AMissingServerListShowsTheServerNotice()
    {
        // ServerInfoXml is left null, which makes the server answer 404 for the list.
        _world.Shell.StartShell();
        Assert.True(_world.Shell.RunUntil(() => GameStartManager.GoPanel!.activeSelf));

        Assert.Equal("服务器列表获取失败,请检查网络是否正常,请尝试重新下载......", Notice());
        Assert.False(LoadingWindowOpen);
        Assert.True(Panel.btnRetry!.gameObject.activeSelf);
    }

    [Fact]
    public void FilesThatNeverVerifyShowTheirNamesAndTheGameDoesNotStart()
    {
        // The override has the length of an MD5 in hex but does not match the four bytes served.
        // Only second.bin fails, so the notice must not name first.bin.
        PublishTwoFiles(secondMd5Override: new string('0', 32));
        _world.Shell.StartShell();
        Assert.True(_world.Shell.RunUntil(() => Panel.hotShowObj!.activeSelf));

        Panel.btnDown!.onClick.Invoke();
        Assert.True(_world.Shell.RunUntil(() => GameStartManager.GoPanel!.activeSelf));

        Assert.Equal("资源下载失败,请检查资源:second.bin;", Notice());
        Assert.False(LoadingWindowOpen);
        Assert.False(HotFixManager.Instance.StartDownLoad);
    }
}
