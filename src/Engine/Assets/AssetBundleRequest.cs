namespace Gomoku.Engine;

/// <summary>An asset load from a package that finishes on the next frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly string _name;
    private readonly Type _type;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type type)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
    }

    /// <summary>The loaded asset (null until done, and when there is none).</summary>
    public Object? asset { get; private set; }

    public Object[] allAssets => asset is null ? Array.Empty<Object>() : [asset];

    internal override bool Tick()
    {
        asset = _bundle.IsDestroyed ? null : _bundle.LoadAsset(_name, _type);
        Finish();
        return true;
    }
}
