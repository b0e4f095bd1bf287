namespace EndToEnd.Tests;

/// <summary>
/// A scenario on its own game server (no bot) with any number of headless clients, all of which
/// are stopped and whose files are removed when the scenario ends.
/// </summary>
public abstract class GameServerScenario : IDisposable
{
    private readonly string _folder;
    private readonly List<GameClient> _clients = [];

    protected GameServerScenario(string folderName)
    {
        _folder = Processes.NewFolder(folderName);
        Server = GameServerProcess.Start(Path.Combine(_folder, "game.db"), 0, "--no-bot");
    }

    private protected GameServerProcess Server { get; }

    public void Dispose()
    {
        foreach (GameClient client in _clients)
        {
            client.Dispose();
        }

        DisposeBetweenClientsAndServer();
        Server.Dispose();
        Processes.TryDelete(_folder);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Starts a headless client against <paramref name="endpoint"/>, or the server itself when none
    /// is given, on a fresh installation or on <paramref name="dataDir"/>.
    /// </summary>
    private protected GameClient Start(string name, string? endpoint = null, string? dataDir = null)
    {
        GameClient client = GameClient.StartHeadless(name, endpoint ?? Server.Endpoint, dataDir);
        _clients.Add(client);
        return client;
    }

    /// <summary>Ends what stands between the clients and the server (a proxy), after the clients.</summary>
    protected virtual void DisposeBetweenClientsAndServer()
    {
    }
}
