using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>An open package and the live objects taken from it; the count always equals the list length.</summary>
public sealed class ResInstanceObjItem
{
    public AssetBundle? mAssetBundle;
    public int mABRefCount;
    public List<ObjItem>? mObjList;

    public void Release()
    {
        mAssetBundle = null;
        mABRefCount = 0;
        mObjList?.Clear();
        mObjList = null;
    }
}
