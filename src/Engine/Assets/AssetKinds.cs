/*
 * Maps file extensions to asset types for AssetBundle, which uses Rank to order same-named files,
 * DefaultType for untyped loads and Fits to accept or reject a file.
 */
namespace Gomoku.Engine;

/// <summary>Which asset types a package file of a given extension can be loaded as.</summary>
internal static class AssetKinds
{
    public static bool IsPicture(string ext) => ext is ".png" or ".jpg" or ".jpeg";

    public static bool IsSound(string ext) => ext is ".wav" or ".ogg" or ".mp3";

    /// <summary>
    /// Expects a lower-case extension and an exact type; a TextAsset fits any file.
    /// </summary>
    public static bool Fits(string ext, Type type) =>
        type == typeof(GameObject) ? ext == ".json" :
        type == typeof(Texture2D) || type == typeof(Sprite) ? IsPicture(ext) :
        type == typeof(AudioClip) ? IsSound(ext) :
        type == typeof(TextAsset);

    public static Type DefaultType(string ext) =>
        ext == ".json" ? typeof(GameObject) :
        IsPicture(ext) ? typeof(Sprite) :
        IsSound(ext) ? typeof(AudioClip) :
        typeof(TextAsset);

    /// <summary>
    /// Lower-cases for itself, because Preferred passes the raw extension.
    /// </summary>
    public static int Rank(string ext) => ext.ToLowerInvariant() switch
    {
        ".json" => 0,
        ".png" or ".jpg" or ".jpeg" => 1,
        ".wav" or ".ogg" or ".mp3" => 2,
        _ => 3,
    };
}
