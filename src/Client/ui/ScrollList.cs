using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// Stacks the active children of <see cref="content"/> from the top, one under the other, and
/// scrolls them with the mouse wheel or a drag when they are taller than this view. The view
/// clips them (it carries a RectMask2D in the panel asset). The ranking list uses it for its rows,
/// which place themselves at the container's origin and leave the arranging to the container.
/// </summary>
public sealed class ScrollList : MonoBehaviour
{
    /// <summary>Wheel notches are about this many pixels.</summary>
    private const float WheelStep = 48f;

    public RectTransform? content;

    public float spacing;

    private float _offset;
    private bool _dragging;
    private float _lastPointerY;

    /// <summary>How far the rows are scrolled up, in pixels.</summary>
    internal float Offset => _offset;

    /// <summary>The height of the rows and the gaps between them.</summary>
    internal float ContentHeight { get; private set; }

    protected override void Update()
    {
        if (content is null || transform is not RectTransform view)
        {
            return;
        }

        Rect area = view.WorldRect;
        Vector3 pointer = Input.mousePosition;
        bool over = area.Contains(new Vector2(pointer.x, pointer.y));
        if (over && Input.mouseScrollDelta.y != 0f)
        {
            _offset -= Input.mouseScrollDelta.y * WheelStep;
        }

        if (over && Input.GetMouseButtonDown(0))
        {
            _dragging = true;
            _lastPointerY = pointer.y;
        }
        else if (_dragging && Input.GetMouseButton(0))
        {
            _offset += pointer.y - _lastPointerY;
            _lastPointerY = pointer.y;
        }
        else
        {
            _dragging = false;
        }

        Arrange(area.height);
    }

    /// <summary>Places every active row and keeps the scroll inside the rows' height.</summary>
    internal void Arrange(float viewHeight)
    {
        if (content is null)
        {
            return;
        }

        float y = 0f;
        int placed = 0;
        for (int i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is not RectTransform row || !row.gameObject.activeSelf)
            {
                continue;
            }

            if (placed > 0)
            {
                y += spacing;
            }

            row.anchorMin = new Vector2(0f, 1f);
            row.anchorMax = new Vector2(0f, 1f);
            row.pivot = new Vector2(0f, 1f);
            row.anchoredPosition = new Vector2(0f, -y);
            y += row.rect.height;
            placed++;
        }

        ContentHeight = y;
        _offset = Mathf.Clamp(_offset, 0f, Mathf.Max(0f, y - viewHeight));
        content.anchoredPosition = new Vector2(content.anchoredPosition.x, _offset);
    }
}
