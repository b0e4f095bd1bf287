/*
 * Pairs one instance with the flag that lets a scene-change release take it; Release forgets the
 * instance but does not destroy it.
 */
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>A live instance made from a package.</summary>
public sealed class ObjItem
{
    public GameObject? mObj;
    public bool isLoadNewSceneDestroy;

    public ObjItem(GameObject obj, bool isLoadNewSceneDestroy)
    {
        mObj = obj;
        this.isLoadNewSceneDestroy = isLoadNewSceneDestroy;
    }

    public void Release()
    {
        mObj = null;
        isLoadNewSceneDestroy = true;
    }
}
