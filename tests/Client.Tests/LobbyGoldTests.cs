using Gomoku.Client;
using Gomoku.Engine;
using Protocol.Dto.AccountDto;
using Object = Gomoku.Engine.Object;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class LobbyGoldTests
{
    [Fact]
    public void GoldGainsArrivingTogetherPopUpOneAfterTheOther()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out _);
        world.Server.Send(2, 5, 0);
        world.Server.Send(2, 5, 120);
        world.ServerSends(2, 5, 80);

        Assert.Equal("+120", PopUp(world));
        Assert.Contains("jinBi", world.Shell.PlayedClips());
        world.RunFor(2.9f);
        Assert.Equal("+120", PopUp(world));
        world.RunFor(0.2f);
        Assert.Equal("+80", PopUp(world));
        world.RunFor(3.1f);
        Assert.Null(world.Window<GoldShowWindow>("GoldShowWindow"));
        world.RunFor(1f);
        Assert.Null(world.Window<GoldShowWindow>("GoldShowWindow"));
    }

    [Fact]
    public void EachBoxButtonIsLockedForThreeSecondsOnItsOwn()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out _);
        world.ServerSends(2, 1, Record(boxes: 5));
        UIManagerTools.Instance.OpenGoldBoxPanel();
        GoldBoxPanel panel = world.Window<GoldBoxWindow>("GoldBoxWindow")!.boxPanel!;
        Assert.Equal("拥有:5个", panel.geshuTx!.text);

        world.Click(panel.btnOpen);
        world.Click(panel.btnOpen);
        world.Click(panel.btnAllOpen);
        world.Click(panel.btnAllOpen);
        Assert.Equal(new object[] { 0, 1 }, world.Received(2, 4, 2).Select(m => m.value!));

        world.RunFor(3.05f);
        world.Click(panel.btnOpen);
        Assert.Equal(3, world.SentCount(2, 4));

        // The count follows the server's record when the opening's result comes.
        world.ServerSends(2, 1, Record(boxes: 4));
        world.ServerSends(2, 5, 300);
        Assert.Equal("拥有:4个", panel.geshuTx.text);
    }

    [Fact]
    public void TheBoxLockRunsFromTheFirstPressAndASecondButtonDoesNotRestartIt()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out _);
        world.ServerSends(2, 1, Record(boxes: 5));
        UIManagerTools.Instance.OpenGoldBoxPanel();
        GoldBoxPanel panel = world.Window<GoldBoxWindow>("GoldBoxWindow")!.boxPanel!;

        world.Click(panel.btnOpen);
        world.RunFor(2f);
        world.Click(panel.btnAllOpen);
        Assert.Equal(2, world.SentCount(2, 4));

        // Three seconds after the first press both buttons are free again.
        world.RunFor(1.05f);
        world.Click(panel.btnOpen);
        world.Click(panel.btnAllOpen);
        Assert.Equal(4, world.SentCount(2, 4));
    }

    [Fact]
    public void WithoutBoxesNothingOpensAndTheShopSaysHowToGetOne()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out WZQHomePanel home);
        world.Click(home.btnShop);
        GoldVideoPanel shop = world.Window<GoldVideoWindow>("GoldVideoWindow")!.videoPanel!;
        Assert.Equal("拥有:0个", shop.geShuTx!.text);

        world.Click(shop.btnOpenBX);

        Assert.Equal("请先看视频获取宝箱。", world.NoticeText());
        Assert.Null(world.Window<GoldBoxWindow>("GoldBoxWindow"));

        UIManagerTools.Instance.OpenGoldBoxPanel();
        GoldBoxPanel box = world.Window<GoldBoxWindow>("GoldBoxWindow")!.boxPanel!;
        world.Click(box.btnOpen);
        world.Click(box.btnAllOpen);
        Assert.Equal(0, world.SentCount(2, 4));
    }

    [Fact]
    public void AVideoClosedTwiceBeforeAFrameOpensTheRewardWindowOnce()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out _);

        // The SDK reports each close on a thread of its own.
        Thread[] reports = [new Thread(TYAdsManager.Instance.OnPlaySuccess), new Thread(TYAdsManager.Instance.OnPlaySuccess)];
        foreach (Thread report in reports)
        {
            report.Start();
        }

        foreach (Thread report in reports)
        {
            report.Join();
        }

        world.Step();

        Assert.NotNull(world.Window<GetBaoXiangWindow>("GetBaoXiangWindow"));
        world.Step(10);
        Assert.Equal(1, world.SentCount(2, 6));
        world.RunFor(2.7f);
        Assert.NotNull(world.Window<GetBaoXiangWindow>("GetBaoXiangWindow"));
        world.RunFor(0.15f);
        Assert.Null(world.Window<GetBaoXiangWindow>("GetBaoXiangWindow"));
        Assert.Equal(1, world.SentCount(2, 6));
    }

    [Fact]
    public void WatchingAVideoInTheShopEarnsABox()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out WZQHomePanel home);
        RewardVideoSdk sdk = RewardVideoSdk.Instance;
        sdk.LoadDelay = TimeSpan.FromSeconds(1);

        // The loads run on a clock of the test's own, so that a busy machine neither hurries nor delays them.
        TimeSpan now = sdk.Now();
        sdk.Now = () => now;
        world.Click(home.btnShop);
        GoldVideoPanel shop = world.Window<GoldVideoWindow>("GoldVideoWindow")!.videoPanel!;

        // Start-up asked for a video; once it has loaded the button plays it.
        now += sdk.LoadDelay;
        Assert.True(sdk.IsLoaded);
        world.Click(shop.btnVideo);
        RewardVideoPanel video = Object.FindObjectOfType<RewardVideoPanel>()!;
        Assert.NotNull(video);
        world.RunFor(1f);
        world.Click(video.CloseButton);

        // The close is reported from the SDK's thread, and the first frame after the report opens
        // the reward window. A report that comes at once can already be taken up by the frame that
        // handled the close (its updates run after its input), so either is waited for.
        Assert.False(sdk.IsShowing);
        Assert.True(SpinUntil(() => GameStartManager.isShowAd || world.Window<GetBaoXiangWindow>("GetBaoXiangWindow") is not null));
        world.Step();
        Assert.NotNull(world.Window<GetBaoXiangWindow>("GetBaoXiangWindow"));
        Assert.Equal(1, world.SentCount(2, 6));
        world.ServerSends(2, 1, Record(boxes: 1));
        world.ServerSends(2, 7);
        Assert.Equal("拥有:1个", shop.geShuTx!.text);

        // The next video is already being loaded.
        Assert.False(sdk.IsLoaded);
        now += sdk.LoadDelay;
        Assert.True(sdk.IsLoaded);
    }

    [Fact]
    public void AVideoAskedForBeforeItLoadedShowsNothingAndLoadsOne()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out WZQHomePanel home);
        RewardVideoSdk.Instance.LoadDelay = TimeSpan.FromHours(1);
        world.Click(home.btnShop);
        GoldVideoPanel shop = world.Window<GoldVideoWindow>("GoldVideoWindow")!.videoPanel!;

        world.Click(shop.btnVideo);

        Assert.Null(Object.FindObjectOfType<RewardVideoPanel>());
        Assert.False(RewardVideoSdk.Instance.IsShowing);
        Assert.Null(world.Window<GetBaoXiangWindow>("GetBaoXiangWindow"));
    }

    private static string? PopUp(LobbyTestWorld world) =>
        world.Window<GoldShowWindow>("GoldShowWindow")?.showPanel?.showTx?.text;

    /// <summary>
    /// Waits for what another thread reports (the SDK reports a closed video from the thread pool),
    /// as long as a player-visible wait may take: a loaded machine can hold a pool thread back for seconds.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(Gomoku.TestSupport.ClientProcess.Patience));

    private static UserDataDto Record(int boxes) => new()
    {
        id = 9,
        userGamePH = 100009,
        userName = "棋手",
        goldOne = 50000,
        coinkey = boxes,
        dwScore = 1200,
    };
}
