namespace EndToEnd.Tests;

/// <summary>The client in its real window: it starts, the loading bar fills, the login window shows.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Processes.NewFolder("window");
    private GameServerProcess? _server;
    private GameClient? _client;

    public void Dispose()
    {
        _client?.Dispose();
        _server?.Dispose();
        Processes.TryDelete(_folder);
    }

    [Fact]
    public void TheWindowLoadsAndShowsTheLoginWindow()
    {
        Assert.True(GameClient.CanShowWindow, "the window test needs a display or xvfb-run (scripts/install-deps.sh installs it)");
        _server = GameServerProcess.Start(Path.Combine(_folder, "game.db"), 0, "--no-bot");

        // Game time stands still from the start and runs only as far as the test lets it, so the
        // pictures show the bar part-filled however slow or fast the machine: half a second of game
        // time fills 18% of it (a frame's step more at most, and a step is at most a third of a second).
        _client = GameClient.StartWindowed("window", "--server", _server.Endpoint, "--time-scale", "0");
        string shots = Processes.ArtefactFolder("window-smoke");
        _client.WaitFor(c => c.Visible("Loading3sWindow"), "the loading window");
        string early = Path.Combine(shots, "1-loading-early.png");
        string later = Path.Combine(shots, "2-loading-later.png");
        _client.Ok("time", ("advance", 0.5));
        _client.Screenshot(early);
        _client.Ok("time", ("advance", 0.5));
        _client.Screenshot(later);
        Assert.True(_client.Visible("Loading3sWindow"), "the loading window closed while game time stood still");

        // Let go of the clock: the bar fills up and the login window opens.
        _client.Ok("time", ("scale", 1));
        _client.WaitFor(c => c.Visible("WZQLoginWindow") && !c.Visible("Loading3sWindow"), "the login window after the loading bar");
        string login = Path.Combine(shots, "3-login.png");
        _client.Screenshot(login);

        foreach (string shot in new[] { early, later, login })
        {
            Assert.True(new FileInfo(shot).Length > 10_000, $"{shot} is too small to hold a picture");
        }

        // The bar is the green part of its track; it has started to fill and it grows.
        double filledEarly = BarFill(early);
        double filledLater = BarFill(later);
        Assert.InRange(filledEarly, 0.05, 0.95);
        Assert.True(filledLater > filledEarly, $"the loading bar did not grow ({filledEarly:P0}, then {filledLater:P0})");

        Assert.NotEqual(File.ReadAllBytes(early), File.ReadAllBytes(login));
        Assert.DoesNotContain(_client.Log(), l => l.Level == "error");
    }

    /// <summary>The share of the loading bar's track, a strip across the lower middle of the canvas, drawn in the fill's green.</summary>
    private static double BarFill(string screenshot) =>
        Png.Read(screenshot).Fraction(340, 566, 600, 8, (r, g, b) => g > r + 50 && g > b + 10);
}
