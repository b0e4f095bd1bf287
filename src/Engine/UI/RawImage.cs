/*
 * Holds a texture and can size its layout node to the texture's pixels.
 */
namespace Gomoku.Engine.UI;

/// <summary>A whole picture drawn into the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture { get; set; }

    public Rect uvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public void SetNativeSize()
    {
        if (texture is null)
        {
            return;
        }

        RectTransform rt = rectTransform;
        // With both anchors at one point, sizeDelta is the full size rather than an addition to a
        // stretched one.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.width, texture.height);
    }
}
