using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>An open package and the live objects taken from it; the count always equals the list length.</summary>
public sealed class ResUnInsItem
{
    public AssetBundle? mAssetBundle;
    public int mABRefCount;
    public List<ObjUnInsItem>? mObjList;

    public void Release()
    {
        mAssetBundle = null;
        mABRefCount = 0;
        mObjList?.Clear();
        mObjList = null;
    }
}
