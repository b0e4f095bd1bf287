namespace Gomoku.Client;

/// <summary>The private room found its second player (1/7).</summary>
public delegate void OnMatchKaiFangUserHandler();
