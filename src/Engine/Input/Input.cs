/*
 * Turns the device state gathered in RawInput into per-frame answers that game code can poll.
 * BeginFrame has to run before the getters are read in a frame: it takes the queued events, lays
 * at most one injected event over them, and compares the result with the held state of the
 * previous frame to find what went down or up. The getters only read the static state it leaves
 * behind, so their answers stay the same until the next BeginFrame or Reset.
 */
namespace Gomoku.Engine;

/// <summary>
/// The pointer and keyboard for the current frame. <see cref="mousePosition"/> is in canvas
/// pixels (1280 × 720) with the origin at the bottom left.
/// </summary>
public static class Input
{
    private static readonly bool[] s_held = new bool[3];
    private static readonly bool[] s_down = new bool[3];
    private static readonly bool[] s_up = new bool[3];
    private static readonly HashSet<KeyCode> s_keysHeld = new();
    private static readonly HashSet<KeyCode> s_keysDown = new();
    private static readonly HashSet<KeyCode> s_keysUp = new();
    private static readonly HashSet<KeyCode> s_keysRepeat = new();
    /// <summary>
    /// Scratch set that BeginFrame clears and refills, kept in a field so that no new set is
    /// allocated per frame. It carries nothing between frames, which is why Reset leaves it alone.
    /// </summary>
    private static readonly HashSet<KeyCode> s_frameKeys = new();
    private static Vector2 s_pointer = new(-1f, -1f);
    private static string s_inputString = string.Empty;

    public static Vector3 mousePosition => new(s_pointer.x, s_pointer.y, 0f);

    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Input-method text being composed, not yet typed (shown in the focused field).</summary>
    public static string compositionString { get; private set; } = string.Empty;

    /// <summary>The input method's cursor inside <see cref="compositionString"/>.</summary>
    internal static int CompositionCursor { get; private set; }

    /// <summary>The characters typed this frame (committed input-method text included).</summary>
    public static string inputString => s_inputString;

    public static bool anyKey => s_keysHeld.Count > 0 || s_held[0] || s_held[1] || s_held[2];

    public static bool anyKeyDown => s_keysDown.Count > 0 || s_down[0] || s_down[1] || s_down[2];

    public static bool mousePresent => true;

    public static int touchCount => 0;

    /// <summary>
    /// The cast to uint turns a negative index into a huge number, so one comparison rejects both
    /// -1 and 3 with false instead of an exception.
    /// </summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && s_held[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_down[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && s_up[button];

    public static bool GetKey(KeyCode key) => s_keysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => s_keysDown.Contains(key);

    public static bool GetKeyUp(KeyCode key) => s_keysUp.Contains(key);

    /// <summary>True on the frame a key went down and on every key-repeat frame while held.</summary>
    internal static bool GetKeyDownOrRepeat(KeyCode key) => s_keysDown.Contains(key) || s_keysRepeat.Contains(key);

    internal static bool Control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);

    /// <summary>Takes this frame's state from the device reading, or from the next injected event.</summary>
    internal static void BeginFrame(RawInput raw)
    {
        // Has to come first, because the copies below read the state that this call updates.
        raw.TakeFrameEvents();
        InjectedInput.Event? injected = InjectedInput.Next();
        Vector2 pointer = raw.Pointer;
        Span<bool> buttons = stackalloc bool[3];
        buttons[0] = raw.Buttons[0];
        buttons[1] = raw.Buttons[1];
        buttons[2] = raw.Buttons[2];
        HashSet<KeyCode> keys = s_frameKeys;
        keys.Clear();
        keys.UnionWith(raw.KeysHeld);
        string chars = raw.Chars.ToString();
        s_keysRepeat.Clear();
        foreach (KeyCode k in raw.KeysRepeated)
        {
            s_keysRepeat.Add(k);
        }

        if (injected is not null)
        {
            switch (injected.Kind)
            {
                case InjectedInput.EventKind.Move:
                    pointer = injected.Point;
                    // Keeps button 0 as the previous frame left it, so an injected press, move and
                    // release act as one drag whatever the device reports in between.
                    buttons[0] = s_held[0];
                    break;
                case InjectedInput.EventKind.Press:
                    pointer = injected.Point;
                    buttons[0] = true;
                    break;
                case InjectedInput.EventKind.Release:
                    pointer = injected.Point;
                    buttons[0] = false;
                    break;
                case InjectedInput.EventKind.Type:
                    chars += injected.Text;
                    break;
                case InjectedInput.EventKind.Key:
                    // The key joins only this frame's set, not raw.KeysHeld, so the next frame no
                    // longer finds it and reports it as up.
                    keys.Add(injected.Key);
                    break;
                case InjectedInput.EventKind.Compose:
                    // The text goes through the queue so that RawInput sets the composition and
                    // clamps its cursor. Passing the length as Button puts the cursor at the end:
                    // "abc" gives 3. The queue was already read above, hence the second
                    // TakeFrameEvents.
                    raw.Add(new DeviceEvent(DeviceEventKind.Composition, Button: injected.Text?.Length ?? 0, Text: injected.Text));
                    raw.TakeFrameEvents();
                    break;
            }

            InjectedFrameDone = injected.Done;
            // Written back to raw so that an injected press stays held, and the pointer stays put,
            // on later frames until another event changes them.
            raw.Pointer = pointer;
            raw.Buttons[0] = buttons[0];
        }
        else
        {
            InjectedFrameDone = null;
        }

        s_pointer = pointer;
        for (int i = 0; i < 3; i++)
        {
            // s_held still describes the previous frame here, so it must be overwritten last. Held
            // false and now true gives down; held true and now false gives up; no change gives
            // neither.
            s_down[i] = buttons[i] && !s_held[i];
            s_up[i] = !buttons[i] && s_held[i];
            s_held[i] = buttons[i];
        }

        s_keysDown.Clear();
        s_keysUp.Clear();
        // Both loops need the old s_keysHeld, which is replaced only after them. Going from {V} to
        // {V, Tab} puts Tab in the down set; going on to {Tab} puts V in the up set.
        foreach (KeyCode k in keys)
        {
            if (!s_keysHeld.Contains(k))
            {
                s_keysDown.Add(k);
            }
        }

        foreach (KeyCode k in s_keysHeld)
        {
            if (!keys.Contains(k))
            {
                s_keysUp.Add(k);
            }
        }

        s_keysHeld.Clear();
        s_keysHeld.UnionWith(keys);
        if (injected?.Kind == InjectedInput.EventKind.Key)
        {
            // An injected key is a single stroke: down this frame, up the next.
            raw.KeysHeld.Remove(injected.Key);
        }

        s_inputString = chars;
        compositionString = raw.Composition;
        CompositionCursor = raw.CompositionCursor;
        mouseScrollDelta = raw.Scroll;
        // Repeats, characters and scroll belong to one frame and have been copied by now; left in
        // raw, they would count again on the next.
        raw.ClearFrameEvents();
    }

    /// <summary>Called by the loop after the frame that applied an injected event.</summary>
    internal static Action? InjectedFrameDone { get; private set; }

    /// <summary>
    /// Forgets the held state without touching RawInput, so a key or button still held there counts
    /// as a new press on the next BeginFrame.
    /// </summary>
    internal static void Reset()
    {
        Array.Clear(s_held);
        Array.Clear(s_down);
        Array.Clear(s_up);
        s_keysHeld.Clear();
        s_keysDown.Clear();
        s_keysUp.Clear();
        s_keysRepeat.Clear();
        s_pointer = new Vector2(-1f, -1f);
        s_inputString = string.Empty;
        compositionString = string.Empty;
        CompositionCursor = 0;
        mouseScrollDelta = Vector2.zero;
        InjectedFrameDone = null;
    }
}
