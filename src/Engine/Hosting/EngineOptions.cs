namespace Gomoku.Engine;

/// <summary>How <see cref="EngineHost.Run"/> starts the engine.</summary>
public sealed class EngineOptions
{
    /// <summary>No window and no sound device.</summary>
    public bool Headless { get; init; }

    /// <summary>The persistent data folder; the user's data folder for the app when null.</summary>
    public string? PersistentDataPath { get; init; }

    public string Title { get; init; } = "五子棋";
}
