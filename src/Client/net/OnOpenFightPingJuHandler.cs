namespace Gomoku.Client;

/// <summary>The opponent offers a draw (5/14).</summary>
public delegate void OnOpenFightPingJuHandler();
