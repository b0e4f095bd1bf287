/*
 * Opens zip packages and turns their files into engine objects on demand. LoadFromFile reads the
 * whole file into memory, indexes its entries by name and registers the bundle in s_open, which
 * all bundles share. The load methods go through TryLoad, which picks candidate entries for a
 * name, and then Load, which checks the type, builds the object and caches it; LoadAllAssets calls
 * Load directly for each entry. Prefab references come back in through Resolve, which may search
 * other open bundles. Unload ends the bundle's life and frees its path for a new open.
 */
using System.IO.Compression;

namespace Gomoku.Engine;

/// <summary>
/// An asset package: one zip file of prefabs (.json), pictures (.png, .jpg), sounds (.wav, .ogg)
/// and texts. A package file can be open once at a time; assets are found by their file name
/// without extension, ignoring case.
/// </summary>
public sealed class AssetBundle : Object
{
    /// <summary>
    /// Keyed by full path, so two relative spellings of one file count as the same package. The
    /// comparison is by exact case.
    /// </summary>
    private static readonly Dictionary<string, AssetBundle> s_open = new(StringComparer.Ordinal);
    /// <summary>
    /// One key can hold several files: "home.json" and "home.png" both land under "home", in
    /// archive order.
    /// </summary>
    private readonly Dictionary<string, List<ZipArchiveEntry>> _entries = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// The type is part of the key because one picture can be loaded both as a Texture2D and as a
    /// Sprite, which are separate objects.
    /// </summary>
    private readonly Dictionary<(string Entry, Type Type), Object> _loaded = new();
    private readonly ZipArchive _zip;
    private readonly string _path;
    private bool _unloaded;

    private AssetBundle(string path, ZipArchive zip)
    {
        _path = path;
        _zip = zip;
        name = Path.GetFileName(path);
        foreach (ZipArchiveEntry e in zip.Entries)
        {
            // Names ending in a slash are folder entries, which have no content to load.
            if (e.FullName.EndsWith('/'))
            {
                continue;
            }

            string key = AssetKey(e.FullName);
            Add(key, e);
            string shortKey = AssetKey(e.Name);
            // A file in a folder is found by path or by bare name: "ui/home.png" gets the keys
            // "ui/home" and "home". A file at the root has equal keys and is added once, so its
            // list holds no duplicate.
            if (!string.Equals(shortKey, key, StringComparison.OrdinalIgnoreCase))
            {
                Add(shortKey, e);
            }
        }
    }

    public bool isStreamedSceneAssetBundle => false;

    /// <summary>Opens a package file; null (and an error line) when it is missing, broken or already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("AssetBundle path is empty.");
            return null;
        }

        string full = Path.GetFullPath(path);
        if (s_open.ContainsKey(full))
        {
            Debug.LogError($"The AssetBundle '{path}' can't be loaded because another AssetBundle with the same files is already loaded.");
            return null;
        }

        byte[] data;
        try
        {
            // Reading everything up front means the file itself is not held open; later entry
            // reads come from memory.
            data = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Unable to open archive file: {path}");
            return null;
        }

        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            Debug.LogError($"Failed to read data for the AssetBundle '{path}': not a package file.");
            return null;
        }

        var bundle = new AssetBundle(full, zip);
        s_open[full] = bundle;
        return bundle;
    }

    /// <summary>Opens a package on the next frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest(path);
        // Nothing is opened yet. The request's Tick calls LoadFromFile, so a package opened in
        // between from the same path makes the request end with null.
        PendingOperations.Add(request);
        return request;
    }

    public static AssetBundle[] GetAllLoadedAssetBundles() => s_open.Values.ToArray();

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        // Unload removes each bundle from s_open, so the loop runs over a copy.
        foreach (AssetBundle b in s_open.Values.ToArray())
        {
            b.Unload(unloadAllObjects);
        }
    }

    public T? LoadAsset<T>(string name)
        where T : Object => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset of that name and type; null (and an error line) when there is none.</summary>
    public Object? LoadAsset(string name, Type type)
    {
        Object? asset = TryLoad(name, type);
        // After an unload TryLoad has already logged its own error, so a second line is held back.
        // The message below also covers a name that exists only in a file of an unsuitable type.
        if (asset is null && !_unloaded)
        {
            Debug.LogError($"The asset '{name}' of type {type.Name} is not in the AssetBundle '{this.name}'.");
        }

        return asset;
    }

    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    /// <summary>Loads the asset on the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : Object => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest(this, name, type);
        PendingOperations.Add(request);
        return request;
    }

    public T[] LoadAllAssets<T>()
        where T : Object
    {
        var result = new List<T>();
        foreach (ZipArchiveEntry e in _zip.Entries.Where(static e => !e.FullName.EndsWith('/')))
        {
            // Entries that do not fit the type give null and are skipped. With T as Object, each
            // file loads as the default type for its extension.
            if (Load(e, typeof(T)) is T t && !result.Contains(t))
            {
                result.Add(t);
            }
        }

        return result.ToArray();
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>
    /// These are full entry paths with extension, such as "ui/home.png", whereas Contains and the
    /// load methods expect "ui/home" or "home".
    /// </summary>
    public string[] GetAllAssetNames() => _zip.Entries.Where(static e => !e.FullName.EndsWith('/')).Select(static e => e.FullName).ToArray();

    /// <summary>
    /// Closes the package. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from
    /// it is destroyed as well (templates, pictures, sounds, texts); instances made from its
    /// templates stay.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded)
        {
            return;
        }

        _unloaded = true;
        // From here the same path can be opened again as a new bundle.
        s_open.Remove(_path);
        if (unloadAllLoadedObjects)
        {
            // The loop takes a snapshot, so it does not depend on _loaded staying unchanged while
            // objects are destroyed.
            foreach (Object o in _loaded.Values.Distinct().ToArray())
            {
                World.DestroyNow(o);
            }
        }

        _loaded.Clear();
        _zip.Dispose();
        // AssetBundleRequest.Tick checks this flag, so a load still pending at unload finishes
        // with null instead of reaching the closed zip.
        IsDestroyed = true;
    }

    internal Object? TryLoad(string name, Type type)
    {
        if (_unloaded)
        {
            Debug.LogError($"The AssetBundle '{this.name}' has been unloaded.");
            return null;
        }

        // Keys use forward slashes and the name is not converted, so callers must write "ui/home"
        // with a forward slash.
        if (!_entries.TryGetValue(name, out List<ZipArchiveEntry>? entries))
        {
            return null;
        }

        foreach (ZipArchiveEntry e in Preferred(entries, type))
        {
            // Null means the file does not fit the type or its prefab is unreadable; the next file
            // of the same name then gets its turn.
            Object? asset = Load(e, type);
            if (asset is not null)
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>Finds an asset for a prefab's reference: this package, then other open ones, then the built-in resources.</summary>
    internal Object? Resolve(string name, Type type)
    {
        // TryLoad is used instead of LoadAsset because a miss in one package is normal here and
        // should not log an error.
        Object? found = TryLoad(name, type);
        if (found is not null)
        {
            return found;
        }

        foreach (AssetBundle other in s_open.Values)
        {
            if (!ReferenceEquals(other, this) && other.TryLoad(name, type) is { } o)
            {
                return o;
            }
        }

        return Resources.Load(name, type);
    }

    private static IEnumerable<ZipArchiveEntry> Preferred(List<ZipArchiveEntry> entries, Type type)
    {
        // OrderBy is stable, so files of equal rank keep archive order. For "home.png" followed by
        // "home.json" the prefab is tried first. A typed load needs no sorting, since Load rejects
        // files that do not fit.
        if (type == typeof(Object))
        {
            // An untyped load prefers a prefab, then a picture, then a sound, then a text.
            return entries.OrderBy(static e => AssetKinds.Rank(Path.GetExtension(e.Name)));
        }

        return entries;
    }

    private Object? Load(ZipArchiveEntry entry, Type type)
    {
        string ext = Path.GetExtension(entry.Name).ToLowerInvariant();
        // Resolving Object first lets untyped and typed loads share a cache entry: a .png asked
        // for as Object is cached as a Sprite.
        Type resolved = type == typeof(Object) ? AssetKinds.DefaultType(ext) : type;
        if (!AssetKinds.Fits(ext, resolved))
        {
            return null;
        }

        // A cached asset that has since been destroyed is not returned; it is built again and
        // replaces the old entry below.
        if (_loaded.TryGetValue((entry.FullName, resolved), out Object? cached) && !cached.IsDestroyed)
        {
            return cached;
        }

        string assetName = Path.GetFileNameWithoutExtension(entry.Name);
        Object? asset;
        try
        {
            asset = resolved switch
            {
                _ when resolved == typeof(GameObject) => PrefabBuilder.BuildTemplate(ReadText(entry), assetName, this),
                _ when resolved == typeof(Texture2D) => new Texture2D(assetName, ReadBytes(entry)),
                _ when resolved == typeof(Sprite) => MakeSprite(entry, assetName),
                _ when resolved == typeof(AudioClip) => new AudioClip(assetName, ReadBytes(entry), ext),
                _ when resolved == typeof(TextAsset) => new TextAsset(assetName, ReadBytes(entry)),
                _ => null,
            };
        }
        catch (PrefabFormatException ex)
        {
            Debug.LogError($"The prefab '{assetName}' in '{name}' cannot be read: {ex.Message}");
            return null;
        }

        if (asset is not null)
        {
            _loaded[(entry.FullName, resolved)] = asset;
        }

        return asset;
    }

    private Sprite MakeSprite(ZipArchiveEntry entry, string assetName)
    {
        // Going through Load shares the cached texture with direct Texture2D loads and lets Unload
        // destroy it too. It cannot be null here, because a file that fits Sprite also fits
        // Texture2D.
        Texture2D texture = (Texture2D)Load(entry, typeof(Texture2D))!;
        // Optional settings sit in a companion file: for "coin.png" the key is "coin.sprite", made
        // from "coin.sprite.json". If several match, the first in the archive is used.
        SpriteSettings settings = SpriteSettings.Read(_entries.TryGetValue(assetName + ".sprite", out var meta) ? ReadText(meta[0]) : null);
        Sprite sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), settings.Pivot, settings.PixelsPerUnit, 0, SpriteMeshType.FullRect, settings.Border);
        sprite.name = assetName;
        return sprite;
    }

    private void Add(string key, ZipArchiveEntry e)
    {
        if (!_entries.TryGetValue(key, out List<ZipArchiveEntry>? list))
        {
            list = new List<ZipArchiveEntry>(1);
            _entries[key] = list;
        }

        list.Add(e);
    }

    private static string AssetKey(string fileName)
    {
        // Only ".json" is cut from a sprite settings file, so "coin.sprite.json" becomes
        // "coin.sprite" and stays apart from the picture's key "coin".
        string noExt = fileName.EndsWith(".sprite.json", StringComparison.OrdinalIgnoreCase)
            ? fileName[..^".json".Length]
            : Path.ChangeExtension(fileName, null) ?? fileName;
        return noExt.Replace('\\', '/');
    }

    private static byte[] ReadBytes(ZipArchiveEntry e)
    {
        using Stream s = e.Open();
        // The entry's length only sets the starting capacity; the stream grows if more bytes
        // arrive.
        using var ms = new MemoryStream((int)Math.Max(0, e.Length));
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Going through TextAsset gives prefabs and sprite settings the same decoding as loaded texts.
    /// </summary>
    private static string ReadText(ZipArchiveEntry e) => new TextAsset(e.Name, ReadBytes(e)).text;
}
