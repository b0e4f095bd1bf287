/*
 * Turns mouse and keyboard state into widget callbacks, all through static state that every
 * instance shares. ProcessFrame collects the layout nodes, finds the top-most hit, climbs to its
 * handler, updates hover, then runs press or drag, release, and finally the focused field's keys.
 * A press is remembered until its release, where matching handlers make a click. SetSelected is
 * the single place where focus changes hands. IsPointerOverGameObject reuses the frame's hit
 * unless the pointer or layout has changed since.
 */
namespace Gomoku.Engine.UI;

/// <summary>
/// Routes the pointer to the top-most pointer-catching widget under it (later siblings are on
/// top) and the keyboard to the focused input field. One per user interface; the routing runs
/// whether or not the scene has one.
/// </summary>
public sealed class EventSystem : MonoBehaviour
{
    /// <summary>
    /// Scratch list in draw order, refilled by UiTree.Collect before each search. TopMost reads
    /// whatever is in it, so collect first.
    /// </summary>
    private static readonly List<UiTree.Node> s_nodes = new();
    private static EventSystem? s_current;
    private static EventSystem? s_fallback;
    private static Selectable? s_pressed;
    /// <summary>
    /// The component that took the press. It may be a plain pointer handler, in which case
    /// s_pressed is null; otherwise both refer to the same widget.
    /// </summary>
    private static Component? s_pressedHandler;
    private static Selectable? s_hovered;
    private static Selectable? s_selected;
    /// <summary>
    /// NaN equals no real position, so the first frame after start or reset counts as a move.
    /// </summary>
    private static Vector2 s_lastPointer = new(float.NaN, float.NaN);
    private static int s_lastLayout = -1;
    /// <summary>
    /// Frame in which s_overObject was found; PointerTarget trusts the cached object only within
    /// that frame.
    /// </summary>
    private static int s_overFrame = -1;
    private static GameObject? s_overObject;

    /// <summary>The active event system (a stand-in when the scene has none).</summary>
    public static EventSystem current
    {
        get
        {
            if (s_current is not null && !s_current.IsDestroyed)
            {
                return s_current;
            }

            // The instance members read static state, so this substitute answers just as a scene's
            // own event system would.
            return s_fallback ??= new EventSystem();
        }

        set => s_current = value;
    }

    public GameObject? currentSelectedGameObject => s_selected is { IsDestroyed: false } s ? s.gameObject : null;

    /// <summary>
    /// True when the pointer is over a widget that catches it: a button, toggle, input field,
    /// slider, or a picture marked as catching the pointer (a dialog's blocking background).
    /// </summary>
    public bool IsPointerOverGameObject() => PointerTarget() is not null;

    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>
    /// Null, or an object without a Selectable, clears the selection.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected) => SetSelected(selected?.GetComponent<Selectable>());

    /// <summary>The object of the top-most pointer-catching widget under a canvas point, or null.</summary>
    public static GameObject? RaycastTop(Vector2 canvasPoint)
    {
        UiTree.Collect(s_nodes, null);
        return TopMost(canvasPoint)?.gameObject;
    }

    protected override void OnEnable() => s_current = this;

    protected override void OnDisable()
    {
        // Disabling an older event system must not drop a newer one that has since become current.
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }

    internal static void SetSelected(Selectable? selectable)
    {
        if (ReferenceEquals(s_selected, selectable))
        {
            return;
        }

        Selectable? old = s_selected;
        // The new selection is stored before the old widget is told, because OnDeselect can run
        // end-of-edit listeners. Those see the new state, and a selection they make themselves is
        // not overwritten afterwards.
        s_selected = selectable;
        if (old is not null && !old.IsDestroyed)
        {
            old.OnDeselect();
        }
    }

    /// <summary>
    /// Forgets references without calling OnDeselect, so no end-of-edit event is raised here.
    /// </summary>
    internal static void ResetState()
    {
        s_current = null;
        s_pressed = null;
        s_pressedHandler = null;
        s_hovered = null;
        s_selected = null;
        s_lastPointer = new Vector2(float.NaN, float.NaN);
        s_lastLayout = -1;
        s_overFrame = -1;
        s_overObject = null;
        s_nodes.Clear();
    }

    /// <summary>The input phase of a frame.</summary>
    internal static void ProcessFrame()
    {
        Vector2 pointer = Input.mousePosition;
        bool down = Input.GetMouseButtonDown(0);
        bool up = Input.GetMouseButtonUp(0);
        // A layout change counts as a move, since a widget may appear or slide under a pointer
        // that stays still.
        bool moved = pointer != s_lastPointer || World.LayoutVersion != s_lastLayout;
        // A held press keeps this running even with a still pointer, so the pressed widget gets
        // OnDrag on each such frame.
        if (down || up || moved || (s_pressed is not null && Input.GetMouseButton(0)))
        {
            UiTree.Collect(s_nodes, null);
            s_lastPointer = pointer;
            s_lastLayout = World.LayoutVersion;
            RectTransform? top = TopMost(pointer);
            s_overObject = top?.gameObject;
            s_overFrame = Time.frameCount;
            Component? handler = top is null ? null : HandlerOf(top);
            Selectable? hovered = handler as Selectable;
            if (!ReferenceEquals(hovered, s_hovered))
            {
                if (s_hovered is not null && !s_hovered.IsDestroyed)
                {
                    // Leaving a widget while it is still held clears only its hover; it stays
                    // pressed until the release.
                    s_hovered.SetPointerState(false, ReferenceEquals(s_hovered, s_pressed));
                }

                s_hovered = hovered;
            }

            hovered?.SetPointerState(true, ReferenceEquals(hovered, s_pressed));

            // Press is handled before release, so both arriving in one frame still make a click.
            // Drag starts on a later frame than the press.
            if (down)
            {
                PointerDown(pointer, top, handler);
            }
            else if (s_pressed is not null && Input.GetMouseButton(0) && !s_pressed.IsDestroyed)
            {
                s_pressed.OnDrag(pointer);
            }

            if (up)
            {
                PointerUp(pointer, top, handler);
            }
        }

        // Runs after the pointer step, so a field focused by this frame's click already receives
        // this frame's keys.
        if (s_selected is InputField field && !field.IsDestroyed)
        {
            if (!field.isActiveAndEnabled)
            {
                SetSelected(null);
            }
            else if (Input.GetKeyDown(KeyCode.Tab))
            {
                bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
                FocusNextField(field, back);
            }
            else
            {
                field.ProcessKeyboard();
            }
        }
    }

    /// <summary>Tab moves to the next input field on screen (in draw order), Shift+Tab to the one before.</summary>
    private static void FocusNextField(InputField current, bool back)
    {
        UiTree.Collect(s_nodes, null);
        var fields = new List<InputField>();
        foreach (UiTree.Node n in s_nodes)
        {
            if (n.Transform.gameObject.GetComponent<InputField>() is { } f && f.IsInteractable())
            {
                fields.Add(f);
            }
        }

        int i = fields.IndexOf(current);
        // With no other field to go to, or the current one not in the list, focus stays where it
        // is.
        if (fields.Count < 2 || i < 0)
        {
            return;
        }

        // Stepping back adds Count - 1 rather than subtracting 1, which keeps the index from going
        // negative. With three fields, Shift+Tab from index 0 gives (0 + 2) % 3 = 2, and Tab from
        // index 2 gives (2 + 1) % 3 = 0.
        InputField next = fields[(i + (back ? fields.Count - 1 : 1)) % fields.Count];
        SetSelected(next);
        next.ActivateInputField();
    }

    private static void PointerDown(Vector2 pointer, RectTransform? top, Component? handler)
    {
        s_pressedHandler = handler;
        s_pressed = handler as Selectable;
        // Pressing empty space or a widget that is not interactable yields null, which takes focus
        // away from the current field.
        Selectable? focus = s_pressed is { } p && p.IsInteractable() ? p : null;
        if (!ReferenceEquals(focus, s_selected))
        {
            SetSelected(focus);
        }

        if (s_pressed is not null && s_pressed.IsInteractable())
        {
            s_pressed.SetPointerState(true, true);
            s_pressed.OnPointerDown(pointer);
        }

        if (top is not null)
        {
            var data = new PointerEventData(pointer, handler?.gameObject);
            // Down handlers are looked up separately from the widget, so a button inside a panel
            // that has a down handler lets both react to one press.
            foreach (IPointerDownHandler h in Handlers<IPointerDownHandler>(top))
            {
                Call(() => h.OnPointerDown(data));
            }
        }
    }

    private static void PointerUp(Vector2 pointer, RectTransform? top, Component? handler)
    {
        Component? pressedHandler = s_pressedHandler;
        Selectable? pressed = s_pressed;
        // The press is forgotten before callbacks run, so code they trigger finds no press in
        // progress.
        s_pressed = null;
        s_pressedHandler = null;
        if (pressed is not null && !pressed.IsDestroyed)
        {
            pressed.SetPointerState(ReferenceEquals(pressed, s_hovered), false);
        }

        // A widget destroyed while held gets neither the release nor the click.
        if (pressedHandler is null || pressedHandler.IsDestroyed)
        {
            return;
        }

        var data = new PointerEventData(pointer, pressedHandler.gameObject);
        // The release goes to the object that took the press, wherever the pointer is now.
        foreach (IPointerUpHandler h in pressedHandler.gameObject.GetComponents<IPointerUpHandler>())
        {
            Call(() => h.OnPointerUp(data));
        }

        // A click is a press and a release on the same widget.
        if (!ReferenceEquals(handler, pressedHandler))
        {
            return;
        }

        if (pressed is not null)
        {
            pressed.OnPointerClick();
        }

        foreach (IPointerClickHandler h in pressedHandler.gameObject.GetComponents<IPointerClickHandler>())
        {
            Call(() => h.OnPointerClick(data));
        }
    }

    private GameObject? PointerTarget()
    {
        if (s_overFrame != Time.frameCount || World.LayoutVersion != s_lastLayout || (Vector2)Input.mousePosition != s_lastPointer)
        {
            UiTree.Collect(s_nodes, null);
            s_lastPointer = Input.mousePosition;
            s_lastLayout = World.LayoutVersion;
            s_overObject = TopMost(s_lastPointer)?.gameObject;
            s_overFrame = Time.frameCount;
        }

        // The cached object may have been destroyed since the hit was found.
        return s_overObject is { IsDestroyed: false } o ? o : null;
    }

    private static RectTransform? TopMost(Vector2 point)
    {
        // Later nodes are drawn on top, so the search runs backwards and the first match wins. A
        // point must also lie inside the node's clip, so parts cut away by a mask do not catch it.
        for (int i = s_nodes.Count - 1; i >= 0; i--)
        {
            UiTree.Node n = s_nodes[i];
            if (n.Catches && n.Rect.Contains(point) && n.Clip.Contains(point) && !n.Transform.IsDestroyed)
            {
                return n.Transform;
            }
        }

        return null;
    }

    /// <summary>The nearest widget or pointer handler at or above the hit object.</summary>
    private static Component? HandlerOf(Transform hit)
    {
        for (Transform? t = hit; t is not null; t = t.parent)
        {
            foreach (Component c in t.gameObject.ComponentList)
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                // A disabled Selectable is passed over and the climb goes on, while one that is
                // enabled but not interactable is still returned and so shields what lies above it
                // in the tree.
                if ((c is Selectable s && s.enabled) || c is IPointerClickHandler or IPointerDownHandler or IPointerUpHandler)
                {
                    return c;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Returns the handlers of the nearest object that has one or more; those further up are not
    /// added.
    /// </summary>
    private static IEnumerable<T> Handlers<T>(Transform hit)
    {
        for (Transform? t = hit; t is not null; t = t.parent)
        {
            T[] found = t.gameObject.GetComponents<T>();
            if (found.Length > 0)
            {
                return found;
            }
        }

        return Array.Empty<T>();
    }

    /// <summary>
    /// Logs an exception from a handler instead of letting it escape, so the remaining handlers and
    /// the rest of the frame still run.
    /// </summary>
    private static void Call(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }
}
