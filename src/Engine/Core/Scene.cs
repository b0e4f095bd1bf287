namespace Gomoku.Engine;

public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneData? _data;

    internal Scene(SceneData data)
    {
        _data = data;
    }

    public string name => _data?.Name ?? string.Empty;

    public int handle => _data?.Handle ?? 0;

    public int buildIndex => _data?.BuildIndex ?? -1;

    public bool isLoaded => _data?.IsLoaded ?? false;

    public int rootCount => _data?.Roots.Count ?? 0;

    internal SceneData? Data => _data;

    public bool IsValid() => _data is not null;

    public GameObject[] GetRootGameObjects() => _data?.Roots.Select(static t => t.gameObject).ToArray() ?? Array.Empty<GameObject>();

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    public bool Equals(Scene other) => ReferenceEquals(_data, other._data);

    public override bool Equals(object? obj) => obj is Scene s && Equals(s);

    public override int GetHashCode() => _data?.Handle ?? 0;

    public override string ToString() => name;
}
