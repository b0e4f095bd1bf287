namespace Gomoku.Engine;

/// <summary>
/// Built-in resources: files in the "Resources" folder beside the application (found by path
/// without extension, e.g. "Version" for Resources/Version.txt), plus any registered in code.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<(string, Type), Object> s_cache = new();
    private static readonly Dictionary<string, Object> s_registered = new(StringComparer.OrdinalIgnoreCase);

    public static string Folder => Path.Combine(Application.dataPath, "Resources");

    public static T? Load<T>(string path)
        where T : Object => (T?)Load(path, typeof(T));

    public static Object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (s_registered.TryGetValue(path, out Object? reg) && type.IsInstanceOfType(reg) && !reg.IsDestroyed)
        {
            return reg;
        }

        if (s_cache.TryGetValue((path, type), out Object? cached) && !cached.IsDestroyed)
        {
            return cached;
        }

        string folder = Folder;
        string? dir = Path.GetDirectoryName(Path.Combine(folder, path));
        string stem = Path.GetFileName(path);
        if (dir is null || !Directory.Exists(dir) || path.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }

        foreach (string file in Directory.EnumerateFiles(dir, stem + ".*"))
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            Type t = type == typeof(Object) ? AssetKinds.DefaultType(ext) : type;
            if (!AssetKinds.Fits(ext, t))
            {
                continue;
            }

            byte[] data = File.ReadAllBytes(file);
            Object? asset = t == typeof(TextAsset) ? new TextAsset(stem, data)
                : t == typeof(Texture2D) ? new Texture2D(stem, data)
                : t == typeof(Sprite) ? MakeSprite(stem, data)
                : t == typeof(AudioClip) ? new AudioClip(stem, data, ext)
                : t == typeof(GameObject) ? PrefabBuilder.BuildTemplate(new TextAsset(stem, data).text, stem, null)
                : null;
            if (asset is not null)
            {
                s_cache[(path, type)] = asset;
                return asset;
            }
        }

        return null;
    }

    /// <summary>Makes an asset loadable by <paramref name="path"/> (for assets made in code).</summary>
    public static void Register(string path, Object asset) => s_registered[path] = asset;

    /// <summary>Drops cached built-in resources nothing holds any more.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        s_cache.Clear();
        var op = new AsyncOperation();
        op.Finish();
        return op;
    }

    internal static void Reset()
    {
        s_cache.Clear();
        s_registered.Clear();
    }

    private static Sprite MakeSprite(string name, byte[] data)
    {
        var tex = new Texture2D(name, data);
        Sprite s = Sprite.Create(tex, new Rect(0f, 0f, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }
}
