namespace Gomoku.Engine;

/// <summary>A package open that finishes on the next frame.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string _path;

    internal AssetBundleCreateRequest(string path)
    {
        _path = path;
    }

    /// <summary>The opened package (null until done, and when it could not be opened).</summary>
    public AssetBundle? assetBundle { get; private set; }

    internal override bool Tick()
    {
        assetBundle = AssetBundle.LoadFromFile(_path);
        Finish();
        return true;
    }
}
