namespace Gomoku.Client;

/// <summary>Boxes were opened (2/5).</summary>
public delegate void OnOpenBoxReturnHandler();
