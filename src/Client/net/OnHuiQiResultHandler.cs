namespace Gomoku.Client;

/// <summary>The opponent's answer to our undo request (5/22), boxed: 1 agreed, anything else refused.</summary>
public delegate void OnHuiQiResultHandler(object value);
