namespace Gomoku.Engine;

/// <summary>
/// The layout node of UI objects: a rectangle placed inside the parent's rectangle by anchors,
/// a pivot, an anchored position and a size delta. A layout node whose parent is not a layout
/// node is a UI root: like a screen canvas it always covers the whole 1280 × 720 canvas
/// (canvas pixels, origin bottom-left), whatever its own anchors, size, position and scale.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField]
    private Vector2 _anchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _pivot = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _anchoredPosition;

    [SerializeField]
    private Vector2 _sizeDelta = new(100f, 100f);

    public RectTransform()
    {
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor point.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            Vector2 offsetMax = this.offsetMax;
            ApplyOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor point.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            Vector2 offsetMin = this.offsetMin;
            ApplyOffsets(offsetMin, value);
        }
    }

    /// <summary>The rectangle in this node's own space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            if (IsRoot)
            {
                return UiFrame.Canvas.LocalRect with { x = -_pivot.x * Screen.width, y = -_pivot.y * Screen.height };
            }

            Vector2 size = Size(ParentLocalRect().size);
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            if (IsRoot)
            {
                return new Vector3(_pivot.x * Screen.width, _pivot.y * Screen.height, LocalPositionField.z);
            }

            Vector2 anchorRef = AnchorReference(ParentLocalRect());
            return new Vector3(anchorRef.x + _anchoredPosition.x, anchorRef.y + _anchoredPosition.y, LocalPositionField.z);
        }

        set
        {
            Vector2 anchorRef = AnchorReference(ParentLocalRect());
            _anchoredPosition = new Vector2(value.x - anchorRef.x, value.y - anchorRef.y);
            LocalPositionField = new Vector3(0f, 0f, value.z);
            World.NotifyTransformChanged(this);
        }
    }

    private protected override Vector3 RootPosition => localPosition;

    private protected override bool UsesParentSpace => parent is RectTransform;

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentLocalRect().size;
        Vector2 sd = _sizeDelta;
        if (i == 0)
        {
            sd.x = size - parentSize.x * (_anchorMax.x - _anchorMin.x);
        }
        else
        {
            sd.y = size - parentSize.y * (_anchorMax.y - _anchorMin.y);
        }

        sizeDelta = sd;
    }

    /// <summary>Corners in canvas pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        Rect r = WorldRect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The rectangle in canvas pixels (origin bottom-left).</summary>
    public Rect WorldRect
    {
        get
        {
            UiFrame f = Frame;
            return f.WorldRect;
        }
    }

    internal UiFrame Frame => ComputeFrame(parent is RectTransform p ? p.Frame : UiFrame.Canvas);

    internal UiFrame ComputeFrame(in UiFrame parentFrame)
    {
        if (IsRoot)
        {
            var size0 = new Vector2(Screen.width, Screen.height);
            return new UiFrame(Vector2.Scale(size0, _pivot), Vector2.one, new Rect(-_pivot.x * size0.x, -_pivot.y * size0.y, size0.x, size0.y));
        }

        Rect pr = parentFrame.LocalRect;
        Vector2 size = Size(pr.size);
        Vector2 anchorRef = AnchorReference(pr);
        Vector2 local = anchorRef + _anchoredPosition;
        Vector2 offset = parentFrame.Offset + Vector2.Scale(parentFrame.Scale, local);
        Vector3 ls = localScale;
        Vector2 scale = Vector2.Scale(parentFrame.Scale, new Vector2(ls.x, ls.y));
        return new UiFrame(offset, scale, new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y));
    }

    public override Vector3 TransformPoint(Vector3 point)
    {
        UiFrame f = Frame;
        return new Vector3(f.Offset.x + f.Scale.x * point.x, f.Offset.y + f.Scale.y * point.y, point.z + LocalPositionField.z);
    }

    public override Vector3 InverseTransformPoint(Vector3 point)
    {
        UiFrame f = Frame;
        return new Vector3(Div(point.x - f.Offset.x, f.Scale.x), Div(point.y - f.Offset.y, f.Scale.y), point.z - LocalPositionField.z);
    }

    private protected override Vector3 FromRootPosition(Vector3 world) => world;

    internal void CopyLayoutFrom(RectTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeDelta = other._sizeDelta;
    }

    private bool IsRoot => parent is not RectTransform;

    private Rect ParentLocalRect() => parent is RectTransform p ? p.rect : UiFrame.Canvas.LocalRect;

    private Vector2 Size(Vector2 parentSize) => Vector2.Scale(parentSize, _anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 AnchorReference(Rect parentRect)
    {
        Vector2 anchor = new(
            Mathf.LerpUnclamped(_anchorMin.x, _anchorMax.x, _pivot.x),
            Mathf.LerpUnclamped(_anchorMin.y, _anchorMax.y, _pivot.y));
        return parentRect.position + Vector2.Scale(parentRect.size, anchor);
    }

    private void ApplyOffsets(Vector2 min, Vector2 max)
    {
        Vector2 size = max - min;
        _sizeDelta = size;
        _anchoredPosition = min + Vector2.Scale(size, _pivot);
        World.NotifyTransformChanged(this);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        field = value;
        World.NotifyTransformChanged(this);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
