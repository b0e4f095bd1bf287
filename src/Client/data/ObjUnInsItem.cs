/*
 * Pairs one plain asset with the flag that lets a scene-change release take it; Release forgets
 * the asset but does not unload it.
 */
using Object = Gomoku.Engine.Object;

namespace Gomoku.Client;

/// <summary>An asset handed out unchanged from a package.</summary>
public sealed class ObjUnInsItem
{
    public Object? mTObj;
    public bool isLoadNewSceneDestroy;

    public ObjUnInsItem(Object obj, bool isLoadNewSceneDestroy)
    {
        mTObj = obj;
        this.isLoadNewSceneDestroy = isLoadNewSceneDestroy;
    }

    public void Release()
    {
        mTObj = null;
        isLoadNewSceneDestroy = true;
    }
}
