namespace Gomoku.Engine.UI;

/// <summary>A picture, or a plain rectangle of its colour when it has none.</summary>
public sealed class Image : Graphic
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    [SerializeField]
    private Sprite? _sprite;

    [SerializeField]
    private float _fillAmount = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public Sprite? overrideSprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    public Type type { get; set; } = Type.Simple;

    public bool preserveAspect { get; set; }

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 = from the left (or bottom), 1 = from the right (or top).</summary>
    public int fillOrigin { get; set; }

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }

    public bool fillCenter { get; set; } = true;

    /// <summary>Sizes the rectangle to the picture's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null || _sprite.IsDestroyed)
        {
            return;
        }

        RectTransform rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = _sprite.rect.size;
    }
}
