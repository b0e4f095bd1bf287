using static EndToEnd.Tests.Players;

namespace EndToEnd.Tests;

/// <summary>One fresh installation uses the lobby's services on the real server: the ranking, a video and a box.</summary>
public sealed class LobbyServiceTests : IDisposable
{
    private const string VideoClose = "GameStart/UIRoot/WindRoot/RewardVideoPanel/btnClose";

    private readonly string _folder = Processes.NewFolder("lobby");
    private readonly GameServerProcess _server;
    private readonly GameClient _client;

    public LobbyServiceTests()
    {
        // A least interval between video boxes far longer than the scenario, however slow the machine.
        string config = Path.Combine(_folder, "server.json");
        File.WriteAllText(config, """{ "videoBoxIntervalSeconds": 3600 }""");
        _server = GameServerProcess.Start(Path.Combine(_folder, "game.db"), 0, "--no-bot", "--config", config);
        _client = GameClient.StartHeadless("lobby", _server.Endpoint);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        Processes.TryDelete(_folder);
    }

    [Fact]
    public void TheRankingListsThePlayerAndAWatchedVideoEarnsABoxThatPaysGold()
    {
        QuickStart(_client);

        _client.Click(HomeWindow, "btnPHB");
        _client.WaitFor(c => c.Visible("RankListWindow"), "the ranking window");
        _client.WaitFor(c => c.Net().Any(m => m.IsIn(6, 3)), "the ranking from the server");
        Assert.Contains(_client.Net(), m => m.IsOut(6, 1));
        _client.Click("RankListWindow", "btnClose");
        _client.WaitFor(c => !c.Visible("RankListWindow"), "the ranking window to close");

        // The lobby's buttons share a short lock after each press; the shop opens once it is over.
        _client.WaitFor(c =>
        {
            c.Click(HomeWindow, "btnShop");
            return c.Within(x => x.Visible("GoldVideoWindow"), 0.5);
        }, "the shop window");
        Assert.Equal("拥有:0个", _client.Text("GoldVideoWindow", "geShuTx"));

        // The first video may still be loading: the button then asks for one, and a later press shows it.
        _client.WaitFor(c =>
        {
            c.Click("GoldVideoWindow", "btnVideo");
            return c.Within(x => x.PathActive(VideoClose), 1);
        }, "the rewarded video");
        _client.ClickPath(VideoClose);
        _client.WaitFor(c => c.Visible("GetBaoXiangWindow"), "the box reward window");
        _client.WaitFor(c => c.Text("GoldVideoWindow", "geShuTx") == "拥有:1个", "one box in the shop");
        Assert.Contains(_client.Net(), m => m.IsOut(2, 6));

        // A second video within the server's least interval: the reward
        // window shows as always, and the count does not grow.
        _client.WaitFor(c => !c.Visible("GetBaoXiangWindow"), "the box reward window to close by itself", 10);
        int answersBefore = _client.Net().Count(m => m.IsIn(2, 1));
        _client.WaitFor(c =>
        {
            c.Click("GoldVideoWindow", "btnVideo");
            return c.Within(x => x.PathActive(VideoClose), 1);
        }, "the second rewarded video");
        _client.ClickPath(VideoClose);
        _client.WaitFor(c => c.Visible("GetBaoXiangWindow"), "the box reward window after the second video");
        _client.WaitFor(c => c.Net().Count(m => m.IsOut(2, 6)) == 2 && c.Net().Count(m => m.IsIn(2, 1)) > answersBefore, "the answer to the second claim");
        Assert.Single(_client.Net(), m => m.IsIn(2, 7));
        Assert.Equal("拥有:1个", _client.Text("GoldVideoWindow", "geShuTx"));

        _client.WaitFor(c =>
        {
            if (c.Visible("GetBaoXiangWindow"))
            {
                c.Send("click", ("window", "GetBaoXiangWindow"), ("widget", "btnClose"));
            }

            c.Send("click", ("window", "GoldVideoWindow"), ("widget", "btnOpenBX"));
            return c.Within(x => x.Visible("GoldBoxWindow"), 0.5);
        }, "the box window");
        _client.Click("GoldBoxWindow", "btnOpen");
        _client.WaitFor(c => c.Visible("GoldShowWindow"), "the gold pop-up");
        Assert.Matches(@"^\+[1-9]\d*$", _client.Text("GoldShowWindow", "showTx"));
        Assert.Contains(_client.Net(), m => m.IsOut(2, 4));
        _client.WaitFor(c => c.Text("GoldBoxWindow", "geshuTx") == "拥有:0个", "the box used up");
        Assert.DoesNotContain(_client.Log(), l => l.Level == "error");
    }
}
