using Gomoku.Client;
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Object = Gomoku.Engine.Object;

namespace Client.Tests;

/// <summary>
/// A new installation against the real game server (the one bundled with the client, started on
/// a free loopback port): from quick start through the user centre, renaming, a private room,
/// the ranking list, a rewarded video and a box.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class LobbyGameServerTests : IDisposable
{
    private readonly ShellTestWorld world = ShellTestWorld.Fresh();
    private GameServerProcess? server;

    public void Dispose()
    {
        server?.Dispose();
        world.Dispose();
        ClientOptions.ServerHost = null;
        ClientOptions.ServerPort = null;
        ClientOptions.NoLocalServer = false;
    }

    [Fact]
    public void ANewInstallationPlaysThroughTheLobbyOnTheGameServer()
    {
        int port = StartGameServer();
        ClientOptions.ServerHost = "127.0.0.1";
        ClientOptions.ServerPort = port;
        ClientOptions.NoLocalServer = true;
        StartupScene.Register();
        world.StartShell();

        // Quick start on a fresh installation creates the account and enters the lobby.
        WZQLoginWindow login = WaitFor(() => Window<WZQLoginWindow>("WZQLoginWindow"));
        Click(login.loginPanel!.btnFastStart);
        WZQHomePanel home = WaitFor(() => Window<WZQHomeWindow>("WZQHomeWindow")?.homePanel);
        WaitFor(() => WQZUserCenter.Instance.userDataDto);
        Assert.NotEqual(string.Empty, UserDataManager.Instance.ReadUserData()!.UserName);

        // The first visit shows the first-run panel; its enter button leads on.
        GameObject firstPanel = GameStartManager.Instance!.firstPanel!;
        Assert.True(firstPanel.activeSelf);
        Click(FindButton(firstPanel, "btnEnter"));
        Assert.False(firstPanel.activeSelf);

        // The user centre shows the record; renaming costs the server's price.
        Click(home.btnUser);
        UserCenterPanel centre = WaitFor(() => Window<UserCenterWindow>("UserCenterWindow")?.centerPanel);
        var user = WQZUserCenter.Instance.userDataDto!;
        int goldBefore = user.goldOne;
        Assert.Equal("ID:" + user.userGamePH, centre.bianHaoTx!.text);
        Assert.Equal("昵称:" + user.userName, centre.nameTx!.text);
        Assert.Equal(":" + goldBefore, centre.goldTx!.text);
        Assert.Equal("段位:" + DWManager.Instance.GetDWStr(user.dwScore), centre.duanWeiTx!.text);
        Click(centre.btnChangeName);
        EngineHost.SetTextAsTyped(centre.inputName!, "新棋手");
        Click(centre.btnChangeYes);
        WaitUntil(() => centre.nameTx.text == "昵称:新棋手");
        Assert.True(WQZUserCenter.Instance.userDataDto!.goldOne < goldBefore);
        Assert.Equal(":" + WQZUserCenter.Instance.userDataDto.goldOne, centre.goldTx.text);
        Click(centre.btnClose);

        // A private room gets a key of six digits or more.
        Click(home.btnKaiFangRank);
        OpenRoomModelPanel room = WaitFor(() => Window<OpenRoomModelWindow>("OpenRoomModelWindow")?.roomPanel);
        Click(room.btnCreateRoom);
        WaitUntil(() => int.TryParse(room.open_KeyTx!.text, out int key) && key >= 100000);
        Click(room.btnClose);

        // The ranking lists the player under the new name.
        RunFor(1.3f);
        Click(home.btnPHB);
        RankListWindow ranking = WaitFor(() => Window<RankListWindow>("RankListWindow"));
        Assert.Contains(ranking.allItem, row => row.GetComponent<RankItem>()!.nameTx!.text == "新棋手");
        Click(ranking.listPanel!.btnClose);

        // A watched video earns a box; opening it pops up the gold won.
        RunFor(1.3f);
        Click(home.btnShop);
        GoldVideoPanel shop = WaitFor(() => Window<GoldVideoWindow>("GoldVideoWindow")?.videoPanel);
        Assert.Equal("拥有:0个", shop.geShuTx!.text);
        WaitUntil(() => RewardVideoSdk.Instance.IsLoaded);
        Click(shop.btnVideo);
        RewardVideoPanel video = WaitFor(() => Object.FindObjectOfType<RewardVideoPanel>());
        Click(video.CloseButton);
        WaitFor(() => Window<GetBaoXiangWindow>("GetBaoXiangWindow"));
        WaitUntil(() => shop.geShuTx.text == "拥有:1个");
        int goldWithBox = WQZUserCenter.Instance.userDataDto.goldOne;
        Click(shop.btnOpenBX);
        GoldBoxPanel box = WaitFor(() => Window<GoldBoxWindow>("GoldBoxWindow")?.boxPanel);
        Click(box.btnOpen);
        GoldShowPanel popUp = WaitFor(() => Window<GoldShowWindow>("GoldShowWindow")?.showPanel);
        int won = int.Parse(popUp.showTx!.text.TrimStart('+'));
        Assert.True(won > 0);
        Assert.Equal("拥有:0个", box.geshuTx!.text);
        Assert.Equal(goldWithBox + won, WQZUserCenter.Instance.userDataDto.goldOne);
        Assert.Empty(world.ErrorLines());
    }

    private static T? Window<T>(string name) where T : Window => UIManager.Instance.FindWindowByName<T>(name);

    private static void RunFor(float seconds) => EngineHost.Step((int)(seconds / LobbyTestWorld.Frame), LobbyTestWorld.Frame);

    /// <summary>Runs frames (with real time for the server to answer) until the value is there; at most 10 s.</summary>
    private static T WaitFor<T>(Func<T?> value) where T : class
    {
        T? found = null;
        WaitUntil(() => (found = value()) is not null);
        return found!;
    }

    private static void WaitUntil(Func<bool> condition)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            EngineHost.Step(LobbyTestWorld.Frame);
            Thread.Sleep(2);
        }
    }

    private static void Click(Selectable? widget)
    {
        Assert.NotNull(widget);
        bool handled = false;
        EngineHost.InjectClick(((RectTransform)widget.transform).WorldRect.center, () => handled = true);
        WaitUntil(() => handled);
        EngineHost.Step(LobbyTestWorld.Frame);
    }

    private static Button? FindButton(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.gameObject.name == name);

    /// <summary>Starts the server bundled beside the client on a free loopback port, with its own database.</summary>
    private int StartGameServer()
    {
        server = GameServerProcess.Start(Path.Combine(world.PersistentDir, "server.db"));
        return server.Port;
    }

}
