namespace Gomoku.Client;

/// <summary>What <see cref="LocalServerLauncher.EnsureRunning"/> found or did.</summary>
public enum LocalServerOutcome
{
    /// <summary>Something already answers at the endpoint; nothing was started.</summary>
    AlreadyRunning,

    /// <summary>The bundled server was started and listens.</summary>
    Started,

    /// <summary>The endpoint is not on this machine, so starting a server here would not help.</summary>
    NotLoopback,

    /// <summary>The bundled server is missing from the client's folder.</summary>
    NotBundled,

    /// <summary>The server was started but did not listen within the wait.</summary>
    Failed,
}
