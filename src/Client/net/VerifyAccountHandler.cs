namespace Gomoku.Client;

/// <summary>The server's answer to a login (0/16 accepted, 0/5 refused).</summary>
public delegate void VerifyAccountHandler(bool isSuccess);
