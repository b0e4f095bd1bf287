using Object = Gomoku.Engine.Object;

namespace Gomoku.Client;

/// <summary>Receives the asset of an asynchronous plain load; the three parameters are always null.</summary>
public delegate void OnLoadFinishforUnInsAssetCallback(Object obj, object? parm1, object? param2, object? param3);
