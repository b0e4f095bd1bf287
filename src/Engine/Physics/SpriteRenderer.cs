namespace Gomoku.Engine;

/// <summary>A picture in the scene (not the user interface), drawn through the main camera below the UI.</summary>
public sealed class SpriteRenderer : Behaviour
{
    internal static readonly List<SpriteRenderer> All = new();

    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    /// <summary>Higher orders draw on top.</summary>
    public int sortingOrder { get; set; }

    public bool flipX { get; set; }

    public bool flipY { get; set; }

    internal override void OnEngineAttached() => All.Add(this);

    internal override void OnEngineDestroy() => All.Remove(this);
}
