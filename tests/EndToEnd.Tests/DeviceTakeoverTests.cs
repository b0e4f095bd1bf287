using static EndToEnd.Tests.Players;

namespace EndToEnd.Tests;

/// <summary>A player's account is opened on a second device while its game runs.</summary>
public sealed class DeviceTakeoverTests : GameServerScenario
{
    private readonly string _secondDevice = Processes.NewFolder("second-device");

    public DeviceTakeoverTests()
        : base("takeover")
    {
    }

    protected override void DisposeBetweenClientsAndServer() => Processes.TryDelete(_secondDevice);

    [Fact]
    public void TheOldDeviceIsSentAwayAndTheOpponentWinsAtOnceWithANotice()
    {
        GameClient a = Start("a");
        GameClient b = Start("b");
        QuickStart(a);
        QuickStart(b);
        a.Click(HomeWindow, "btnRank");
        b.Click(HomeWindow, "btnRank");
        (GameClient black, GameClient white) = AwaitFight(a, b);
        PlayAndCompare(black, 7, 7, 1, black, white);

        // The second device holds White's stored account and starts quickly with it.
        foreach (string file in Directory.GetFiles(white.DataDir, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(_secondDevice, Path.GetRelativePath(white.DataDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        GameClient second = Start("second", dataDir: _secondDevice);
        QuickStart(second);

        black.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "恭喜您获胜了!", "the winner's result panel", 15);
        Assert.Contains(black.Net(), m => m.IsIn(5, 13));
        Assert.Contains(black.Log(), l => l.Text.Contains("对手认输了,您获胜了!", StringComparison.Ordinal));
        // The old device is told the account logged in elsewhere (0/11), and the application ends.
        white.WaitForExit(15);
        Assert.Contains("账号在别处登录,此设备将在3s后退出游戏。", white.Output, StringComparison.Ordinal);
        Assert.True(second.Visible(HomeWindow));
    }
}
