namespace Gomoku.Client;

/// <summary>The result of the game (5/9), a WinChessDto.</summary>
public delegate void OnRankGameOverHandler(object value);
