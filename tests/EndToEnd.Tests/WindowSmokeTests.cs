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
        _client = GameClient.StartWindowed("window", "--server", _server.Endpoint);
        string shots = Processes.ArtefactFolder("window-smoke");

        // The loading window shows first; two pictures of it some frames apart show the bar moving on.
        _client.WaitFor(c => c.Visible("Loading3sWindow"), "the loading window", 20);
        string early = Path.Combine(shots, "1-loading-early.png");
        string later = Path.Combine(shots, "2-loading-later.png");
        _client.Screenshot(early);
        bool loadedAlready = _client.Within(c => !c.Visible("Loading3sWindow"), 0.8);
        if (!loadedAlready)
        {
            _client.Screenshot(later);
        }

        _client.WaitFor(c => c.Visible("WZQLoginWindow") && !c.Visible("Loading3sWindow"), "the login window after the loading bar");
        string login = Path.Combine(shots, "3-login.png");
        _client.Screenshot(login);

        foreach (string shot in new[] { early, login })
        {
            Assert.True(new FileInfo(shot).Length > 10_000, $"{shot} is too small to hold a picture");
        }

        // The bar is the green part of its track; it has started to fill and it grows.
        double filledEarly = BarFill(early);
        Assert.InRange(filledEarly, 0, 0.95);
        if (File.Exists(later))
        {
            Assert.True(BarFill(later) > filledEarly, $"the loading bar did not grow ({filledEarly:P0}, then {BarFill(later):P0})");
        }

        Assert.NotEqual(File.ReadAllBytes(early), File.ReadAllBytes(login));
        Assert.DoesNotContain(_client.Log(), l => l.Level == "error");
    }

    /// <summary>The share of the loading bar's track, a strip across the lower middle of the canvas, drawn in the fill's green.</summary>
    private static double BarFill(string screenshot) =>
        Engine.Tests.Png.Read(screenshot).Fraction(340, 566, 600, 8, (r, g, b) => g > r + 50 && g > b + 10);
}
