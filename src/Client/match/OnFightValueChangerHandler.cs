namespace Gomoku.Client;

/// <summary>A turn begins after a move or an empty move; true when it is the local player's.</summary>
public delegate void OnFightValueChangerHandler(bool isFight);
