using static EndToEnd.Tests.Players;

namespace EndToEnd.Tests;

/// <summary>A lone player in the real window meets the computer on a real server.</summary>
public sealed class ComputerOpponentTests : IDisposable
{
    private readonly string _folder = Processes.NewFolder("computer");
    private readonly GameServerProcess _server;
    private readonly List<GameClient> _clients = [];

    public ComputerOpponentTests()
    {
        // A long pause before each of the computer's stones leaves the undo click time to arrive
        // on a busy machine while the player's stone is still the last one.
        string config = Path.Combine(_folder, "server.json");
        File.WriteAllText(config, """{ "botPauseMinSeconds": 3, "botPauseMaxSeconds": 3 }""");
        _server = GameServerProcess.Start(Path.Combine(_folder, "game.db"), 0, "--config", config, "--bot-wait", "0.3");
    }

    [Fact]
    public void ANewPlayerMeetsTheBeginnerByNameAndAnEarlyUndoIsGranted()
    {
        GameClient player = GameClient.StartWindowed("lone", "--server", _server.Endpoint);
        _clients.Add(player);
        QuickStart(player);
        player.Click(HomeWindow, "btnRank");
        player.WaitFor(c => c.Text(FightWindow, "fight_user_blackTx").Length > 0, "the head-up panel");

        // A new account's score fits the weakest level, and the name says so.
        Assert.EndsWith("（电脑·新手）", player.Text(FightWindow, "fight_2_nameTx"));
        player.Screenshot(Path.Combine(_folder, "fight.png"));
        if (Environment.GetEnvironmentVariable("GOMOKU_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            File.Copy(Path.Combine(_folder, "fight.png"), Path.Combine(keep, "computer-fight.png"), overwrite: true);
        }

        // Stones far from anything, then an undo as soon as the window allows one: nothing is forced.
        // The stones are counted on the player's turn, when the computer cannot add one: counted
        // after the player's stone, a reply that came first on a slow machine would be taken for
        // the board before it, and the wait for it would wait for a stone that never comes.
        // The computer plays near the player's stones, so the next point on the row may be its own.
        int x = 0;
        while (true)
        {
            player.WaitFor(MyTurn, "the player's turn");
            List<(int X, int Y, int Type)> board = player.Stones();
            int before = board.Count;
            while (board.Any(s => (s.X, s.Y) == (x, 0)))
            {
                x += 2;
            }

            Place(player, x, 0);
            player.WaitFor(c => c.Stones().Count >= before + 1 && c.Stones().Any(s => (s.X, s.Y) == (x, 0)), "the player's stone");
            if (before + 1 > 2)
            {
                break;
            }

            player.WaitFor(c => c.Stones().Count >= before + 2, "the computer's reply");
            x += 2;
        }

        player.Click(FightWindow, "btn_Fight_HuiQi");
        player.WaitFor(c => c.Net().Any(m => m.IsIn(5, 22)), "the answer to the undo");
        player.WaitFor(c => !c.Stones().Any(s => (s.X, s.Y) == (x, 0)) && MyTurn(c), "the stone taken back and the turn again");
        player.Screenshot(Path.Combine(_folder, "undo.png"));
        if (Environment.GetEnvironmentVariable("GOMOKU_KEEP_SCREENSHOTS") is { Length: > 0 } keepUndo)
        {
            File.Copy(Path.Combine(_folder, "undo.png"), Path.Combine(keepUndo, "computer-undo.png"), overwrite: true);
        }
    }

    public void Dispose()
    {
        foreach (GameClient client in _clients)
        {
            client.Dispose();
        }

        _server.Dispose();
        Processes.TryDelete(_folder);
    }
}
