namespace Gomoku.Client;

/// <summary>A box was granted for a watched video (2/7).</summary>
public delegate void OnGetBoxCallBack();
