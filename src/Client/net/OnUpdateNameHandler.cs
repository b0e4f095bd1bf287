namespace Gomoku.Client;

/// <summary>The new name was accepted (0/14).</summary>
public delegate void OnUpdateNameHandler();
