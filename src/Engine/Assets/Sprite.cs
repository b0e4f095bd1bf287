namespace Gomoku.Engine;

/// <summary>A region of a picture with a pivot and, for nine-slice drawing, a border.</summary>
public sealed class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public Texture2D texture { get; }

    /// <summary>The region in the picture, in pixels from its bottom-left corner.</summary>
    public Rect rect { get; }

    /// <summary>The pivot in pixels from the region's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Size in world units (pixels ÷ pixels per unit).</summary>
    public Vector2 bounds => rect.size / pixelsPerUnit;

    /// <summary>Makes a sprite; <paramref name="pivot"/> is relative (0..1) to the region.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => Create(texture, rect, pivot, 100f, 0, default, Vector4.zero);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit) => Create(texture, rect, pivot, pixelsPerUnit, 0, default, Vector4.zero);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, Vector2.Scale(pivot, rect.size), pixelsPerUnit <= 0f ? 100f : pixelsPerUnit, border);
    }
}
