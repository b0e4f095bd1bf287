namespace Gomoku.Client;

/// <summary>Whether forbidden moves are on for this game (5/23), a boxed bool.</summary>
public delegate void OnJingShowHandler(object value);
