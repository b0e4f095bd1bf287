namespace Gomoku.Client;

/// <summary>A turn begins after the start of the fight or an undo: 0 the local player's, 1 the opponent's.</summary>
public delegate void OnPlayTownDownHandler(int value);
