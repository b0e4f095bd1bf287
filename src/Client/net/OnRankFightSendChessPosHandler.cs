namespace Gomoku.Client;

/// <summary>The opponent's move to show (5/7), a CheckDto.</summary>
public delegate void OnRankFightSendChessPosHandler(object value);
