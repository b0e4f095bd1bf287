namespace Gomoku.Client;

/// <summary>The account is online on another device (0/6).</summary>
public delegate void AccountIsOnline();
