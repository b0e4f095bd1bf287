using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>Receives the instance of an asynchronous instanced load; the three parameters are always null.</summary>
public delegate void OnLoadFinishforInsGameObjAssetCallBack(GameObject obj, object? parm1, object? param2, object? param3);
