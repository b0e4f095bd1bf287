namespace Gomoku.Client;

/// <summary>A callback run first when the client is torn down.</summary>
public delegate void OnDestroyHandler();
