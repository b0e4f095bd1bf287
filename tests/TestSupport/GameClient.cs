namespace Gomoku.TestSupport;

/// <summary>A named player's client, as the end-to-end scenarios start it: against a given server, headless or in its window.</summary>
public sealed class GameClient : ClientProcess
{
    private GameClient(string name, bool window, IEnumerable<string> extra, string? dataDir)
        : base(name, window, extra, dataDir)
    {
    }

    /// <summary>Starts a headless client against <paramref name="server"/>; a null data folder is a fresh installation.</summary>
    public static GameClient StartHeadless(string name, string server, string? dataDir = null, params string[] extra) =>
        new(name, window: false, ["--server", server, .. extra], dataDir);

    /// <summary>Starts the client in its real window (under Xvfb when there is no display), tried again on another display when parallel runs collide.</summary>
    public static GameClient StartWindowed(string name, params string[] extra) =>
        RetryDisplay(() => new GameClient(name, window: true, extra, null));

    /// <summary>Waits at most <paramref name="seconds"/> for <paramref name="condition"/>, failing with the client's recent log.</summary>
    public void WaitFor(Func<GameClient, bool> condition, string what, double seconds = Patience) =>
        base.WaitFor(_ => condition(this), what, seconds);

    /// <summary>Like <see cref="WaitFor(Func{GameClient, bool}, string, double)"/>, but a miss is an answer rather than a failure.</summary>
    public bool Within(Func<GameClient, bool> condition, double seconds) => base.Within(_ => condition(this), seconds);
}
