namespace Gomoku.Client;

/// <summary>The opponent asks for an undo (5/21).</summary>
public delegate void OnHuiQiRequestHandler();
