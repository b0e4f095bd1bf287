/*
 * Runs the headless client twice against one server and one data folder, with the store files
 * damaged in between. The first run only has to create the files; the second must reach the home
 * window, open the ranking, and leave each damaged copy beside a rebuilt store. The constructor
 * starts the server process, and Dispose ends it before the folders are deleted.
 */
using static EndToEnd.Tests.Players;

namespace EndToEnd.Tests;

/// <summary>Store files damaged on disk between two runs are set aside and replaced on the next start.</summary>
public sealed class StoreRecoveryTests : IDisposable
{
    // The ranking store is read when the ranking opens; the others at start-up.
    private static readonly string[] Stores = ["UserData.json", "AllMsgData.json", "RankingListData.json"];

    private readonly string _folder = Processes.NewFolder("stores");
    private readonly string _dataDir = Processes.NewFolder("stores-data");
    private readonly GameServerProcess _server;

    public StoreRecoveryTests()
    {
        _server = GameServerProcess.Start(Path.Combine(_folder, "game.db"), 0, "--no-bot");
    }

    public void Dispose()
    {
        _server.Dispose();
        Processes.TryDelete(_folder);
        Processes.TryDelete(_dataDir);
    }

    [Fact]
    public void DamagedStoreFilesAreKeptAsideAndTheNextStartReachesTheHomeWindow()
    {
        // The block ends the first client before its files are overwritten, so it cannot write
        // them again afterwards.
        using (GameClient first = GameClient.StartHeadless("first-run", _server.Endpoint, _dataDir))
        {
            first.WaitFor(c => c.Visible("WZQLoginWindow") && Stores.All(s => File.Exists(Path.Combine(_dataDir, s))), "the login window and the store files");
        }

        // A torn write, a file cut in half and a file of zeros.
        File.WriteAllBytes(Path.Combine(_dataDir, Stores[0]), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'"']);
        byte[] all = File.ReadAllBytes(Path.Combine(_dataDir, Stores[1]));
        File.WriteAllBytes(Path.Combine(_dataDir, Stores[1]), all[..(all.Length / 2)]);
        File.WriteAllBytes(Path.Combine(_dataDir, Stores[2]), new byte[512]);
        // Snapshot taken after the damage and before the second start, so the .bad copies can be
        // compared byte for byte with what that start found.
        var damaged = Stores.ToDictionary(s => s, s => File.ReadAllBytes(Path.Combine(_dataDir, s)));

        using GameClient second = GameClient.StartHeadless("second-run", _server.Endpoint, _dataDir);
        QuickStart(second);
        // Opening the ranking makes the client read the third store; without this click its damage
        // would go unnoticed and no .bad copy would appear.
        second.Click(HomeWindow, "btnPHB");
        second.WaitFor(c => c.Visible("RankListWindow") && c.Net().Any(m => m.IsIn(6, 3)), "the ranking");
        foreach (string store in Stores)
        {
            string kept = Path.Combine(_dataDir, store + ".bad");
            Assert.True(File.Exists(kept), $"{store} was not kept aside");
            Assert.Equal(damaged[store], File.ReadAllBytes(kept));
            Assert.NotEqual(damaged[store], File.ReadAllBytes(Path.Combine(_dataDir, store)));
        }

        var log = second.Log();
        foreach (string store in Stores)
        {
            Assert.Contains(log, l => l.Text == "已用随包文件重建:" + Path.Combine(_dataDir, store));
        }

        Assert.DoesNotContain(log, l => l.Text.StartsWith("本地数据文件无法恢复", StringComparison.Ordinal));
    }
}
