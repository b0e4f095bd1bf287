namespace Gomoku.Engine;

/// <summary>
/// Where a layout node lies on the canvas: canvas point = Offset + Scale × local point, and its
/// rectangle in local units around its pivot.
/// </summary>
internal readonly struct UiFrame
{
    public UiFrame(Vector2 offset, Vector2 scale, Rect localRect)
    {
        Offset = offset;
        Scale = scale;
        LocalRect = localRect;
    }

    public static UiFrame Canvas => new(Vector2.zero, Vector2.one, new Rect(0f, 0f, Screen.width, Screen.height));

    public Vector2 Offset { get; }

    public Vector2 Scale { get; }

    public Rect LocalRect { get; }

    public Rect WorldRect
    {
        get
        {
            float x0 = Offset.x + Scale.x * LocalRect.xMin;
            float x1 = Offset.x + Scale.x * LocalRect.xMax;
            float y0 = Offset.y + Scale.y * LocalRect.yMin;
            float y1 = Offset.y + Scale.y * LocalRect.yMax;
            return Rect.MinMaxRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }
}
