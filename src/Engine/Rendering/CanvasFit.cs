namespace Gomoku.Engine.Rendering;

/// <summary>
/// Where the 1280 × 720 canvas sits in a window of any size (scaled to fit, centred, black
/// bars on the long side), and how a window point maps back onto the canvas.
/// </summary>
internal readonly record struct CanvasFit(float Scale, float OffsetX, float OffsetY)
{
    public const int Width = 1280;
    public const int Height = 720;

    public static CanvasFit For(float windowWidth, float windowHeight)
    {
        float scale = MathF.Min(windowWidth / Width, windowHeight / Height);
        if (scale <= 0f || float.IsNaN(scale))
        {
            scale = 1f;
        }

        return new CanvasFit(scale, (windowWidth - Width * scale) / 2f, (windowHeight - Height * scale) / 2f);
    }

    /// <summary>A window point (origin top-left) as a canvas point (origin bottom-left, as the game reads it).</summary>
    public Vector2 ToCanvas(float windowX, float windowY) =>
        new((windowX - OffsetX) / Scale, Height - (windowY - OffsetY) / Scale);
}
