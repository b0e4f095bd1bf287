using System.Text.Json;

namespace Gomoku.Engine;

/// <summary>
/// Scenes by name. A scene is registered with a builder (code that makes its objects) or as
/// prefab JSON. Loading replaces every object of the current scene except those kept with
/// <see cref="Object.DontDestroyOnLoad"/>.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneDefinition> s_registry = new(StringComparer.Ordinal);
    private static SceneLoadOperation? s_current;

    /// <summary>Raised after a scene was switched in (the new one, the mode).</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Loaded scenes, not counting the one that holds the objects kept across loads.</summary>
    public static int sceneCount => World.Scenes.Count(static s => s != World.DontDestroyScene);

    public static Scene GetSceneAt(int index) =>
        World.Scenes.Where(static s => s != World.DontDestroyScene).ElementAtOrDefault(index)?.AsScene()
        ?? throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// Registers a scene made by code. <paramref name="loadFrames"/> is how many frames an
    /// asynchronous load takes to reach 0.9 (0: it is there at once).
    /// </summary>
    public static void RegisterScene(string name, Action<Scene> build, int loadFrames = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        s_registry[name] = new SceneDefinition(name, s_registry.TryGetValue(name, out var old) ? old.BuildIndex : s_registry.Count + 1, build, null, Math.Max(0, loadFrames));
    }

    /// <summary>Registers a scene given as prefab JSON: one object, or {"roots": [objects]}.</summary>
    public static void RegisterSceneJson(string name, string json, int loadFrames = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        using (PrefabBuilder.Parse(json, name))
        {
            // Parsed once here so that a broken file is reported when it is registered.
        }

        s_registry[name] = new SceneDefinition(name, s_registry.TryGetValue(name, out var old) ? old.BuildIndex : s_registry.Count + 1, null, json, Math.Max(0, loadFrames));
    }

    public static bool IsRegistered(string name) => s_registry.ContainsKey(name);

    public static Scene GetActiveScene() => World.ActiveScene.AsScene();

    public static Scene GetSceneByName(string name) =>
        World.Scenes.FirstOrDefault(s => s.Name == name && s != World.DontDestroyScene)?.AsScene() ?? default;

    public static bool SetActiveScene(Scene scene)
    {
        if (scene.Data is not { IsLoaded: true } data)
        {
            return false;
        }

        Scene old = GetActiveScene();
        World.SetActiveScene(data);
        activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Loads a scene at the next frame's routine step.</summary>
    public static void LoadScene(string sceneName) => LoadScene(sceneName, LoadSceneMode.Single);

    public static void LoadScene(string sceneName, LoadSceneMode mode)
    {
        SceneLoadOperation? op = Begin(sceneName, mode);
        op?.MakeImmediate();
    }

    /// <summary>
    /// Starts loading a scene; null (and an error line) when no scene of that name is registered.
    /// The progress climbs over frames to 0.9, stays there while
    /// <see cref="AsyncOperation.allowSceneActivation"/> is false, then the scene is switched.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName) => Begin(sceneName, LoadSceneMode.Single);

    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode) => Begin(sceneName, mode);

    public static AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        SceneData? data = World.Scenes.FirstOrDefault(s => s.Name == sceneName && s != World.DontDestroyScene);
        var op = new SceneLoadOperation.Unload(data);
        PendingOperations.Add(op);
        return op;
    }

    internal static void Reset()
    {
        s_registry.Clear();
        s_current = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    private static SceneLoadOperation? Begin(string sceneName, LoadSceneMode mode)
    {
        if (string.IsNullOrEmpty(sceneName) || !s_registry.TryGetValue(sceneName, out SceneDefinition? def))
        {
            Debug.LogError($"Scene '{sceneName}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            return null;
        }

        var op = new SceneLoadOperation(def, mode);
        s_current = op;
        PendingOperations.Add(op);
        return op;
    }

    /// <summary>Switches to a loaded scene: the old scene's objects go, the new ones are built.</summary>
    internal static void Activate(SceneDefinition def, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (SceneData old in World.Scenes.Where(s => s != World.DontDestroyScene).ToArray())
            {
                World.DestroySceneObjects(old);
                World.RemoveScene(old);
                sceneUnloaded?.Invoke(old.AsScene());
            }
        }

        Scene previous = World.ActiveScene.AsScene();
        SceneData scene = World.CreateScene(def.Name, def.BuildIndex);
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single)
        {
            World.SetActiveScene(scene);
            Time.LevelLoadTime = Time.FrameTime;
        }

        SceneData before = World.ActiveScene;
        World.SetActiveScene(scene);
        try
        {
            if (def.Build is not null)
            {
                def.Build(scene.AsScene());
            }
            else if (def.Json is not null)
            {
                using JsonDocument doc = PrefabBuilder.Parse(def.Json, def.Name);
                JsonElement root = doc.RootElement;
                if (root.TryGetProperty("roots", out JsonElement roots) && roots.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement node in roots.EnumerateArray())
                    {
                        PrefabBuilder.BuildLive(node, def.Name, null, null);
                    }
                }
                else
                {
                    PrefabBuilder.BuildLive(root, def.Name, null, null);
                }
            }
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
        finally
        {
            if (mode == LoadSceneMode.Additive)
            {
                World.SetActiveScene(before);
            }
        }

        if (s_current?.Definition == def)
        {
            s_current = null;
        }

        sceneLoaded?.Invoke(scene.AsScene(), mode);
        if (mode == LoadSceneMode.Single)
        {
            activeSceneChanged?.Invoke(previous, scene.AsScene());
        }
    }

    internal sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene>? Build, string? Json, int LoadFrames);
}
