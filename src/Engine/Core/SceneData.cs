namespace Gomoku.Engine;

/// <summary>One loaded scene: its name and its root objects in order.</summary>
internal sealed class SceneData
{
    public SceneData(string name, int handle, int buildIndex)
    {
        Name = name;
        Handle = handle;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int Handle { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; set; }

    public List<Transform> Roots { get; } = new();

    public Scene AsScene() => new(this);
}
