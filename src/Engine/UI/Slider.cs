/*
 * Keeps a number inside a range and turns pointer positions into that number. The value setters
 * and SetValueWithoutNotify all end in Set, which clamps, optionally rounds, stores and redraws,
 * and raises the event only when the stored value changed. A press or drag becomes a fraction of
 * the bar's width and takes the same path through normalizedValue. Assigning fillRect or
 * handleRect moves nothing by itself; the next Set or Awake does.
 */
namespace Gomoku.Engine.UI;

/// <summary>A horizontal bar with a value between <see cref="minValue"/> and <see cref="maxValue"/>.</summary>
public sealed class Slider : Selectable
{
    [SerializeField]
    private float _minValue;

    [SerializeField]
    private float _maxValue = 1f;

    [SerializeField]
    private float _value;

    public SliderEvent onValueChanged { get; private set; } = new();

    /// <summary>The filled part; its right anchor follows the value.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>The knob; its anchors follow the value.</summary>
    public RectTransform? handleRect { get; set; }

    public bool wholeNumbers { get; set; }

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        // Passes the current value through Set again so that it stays in range: with value 8,
        // lowering the maximum from 10 to 5 stores 5 and raises the event.
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        // An empty range has no fraction to compute, so it counts as 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, _value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    internal override void OnPointerDown(Vector2 point) => OnDrag(point);

    internal override void OnDrag(Vector2 point)
    {
        if (!IsInteractable())
        {
            return;
        }

        // The fill's anchors are fractions of its parent, so the pointer is measured against that
        // same rect: xMin 100, width 200 and x 150 give 0.25, or 2.5 in a 0 to 10 range.
        RectTransform area = (fillRect?.parent as RectTransform) ?? (RectTransform)transform;
        Rect r = area.WorldRect;
        if (r.width <= 0f)
        {
            return;
        }

        normalizedValue = Mathf.Clamp01((point.x - r.xMin) / r.width);
    }

    private void Set(float input, bool notify)
    {
        // The bounds may be reversed: raising minValue to 5 while maxValue is still 1 clamps to
        // 1..5.
        float lo = Math.Min(_minValue, _maxValue);
        float hi = Math.Max(_minValue, _maxValue);
        float v = Mathf.Clamp(input, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            // The value is the same, but a changed bound can still move its fraction of the range.
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.y);
        }

        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.y);
        }
    }

    public sealed class SliderEvent : UnityEvent<float>
    {
    }
}
