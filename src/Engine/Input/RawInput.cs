namespace Gomoku.Engine;

/// <summary>
/// What a back end read from the devices: an ordered queue of events, and the device state
/// that the frames have taken from it so far. A frame takes events in order, but never two
/// changes of the same button or key, nor a pointer move after a button change, nor editing
/// keys and typed text in one frame when their order matters; the rest waits for the next
/// frame. So a press and a release that arrive together still reach the game as a press on
/// one frame and a release on the next, and every tap counts.
/// </summary>
internal sealed class RawInput
{
    private readonly Queue<DeviceEvent> _queue = new();
    private readonly object _gate = new();
    private readonly HashSet<KeyCode> _changedKeys = new();

    public readonly bool[] Buttons = new bool[3];
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly List<KeyCode> KeysRepeated = new();
    public readonly System.Text.StringBuilder Chars = new();

    public Vector2 Pointer { get; set; }

    public Vector2 Scroll { get; set; }

    /// <summary>Input-method text being composed (shown in the focused field, not yet typed).</summary>
    public string Composition { get; private set; } = string.Empty;

    /// <summary>Where the input method's cursor is inside <see cref="Composition"/>.</summary>
    public int CompositionCursor { get; private set; }

    /// <summary>Events waiting for a frame.</summary>
    public bool Pending
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count > 0;
            }
        }
    }

    public void Add(DeviceEvent e)
    {
        lock (_gate)
        {
            _queue.Enqueue(e);
        }
    }

    /// <summary>Takes this frame's share of the queued events into the state.</summary>
    public void TakeFrameEvents()
    {
        _changedKeys.Clear();
        Span<bool> buttonChanged = stackalloc bool[3];
        bool anyButtonChanged = false;
        bool typed = false;
        bool edited = false;
        lock (_gate)
        {
            while (_queue.TryPeek(out DeviceEvent e))
            {
                switch (e.Kind)
                {
                    case DeviceEventKind.Move:
                        if (anyButtonChanged)
                        {
                            return;
                        }

                        Pointer = e.Point;
                        break;
                    case DeviceEventKind.ButtonDown or DeviceEventKind.ButtonUp:
                        if ((uint)e.Button >= 3)
                        {
                            break;
                        }

                        if (buttonChanged[e.Button])
                        {
                            return;
                        }

                        Pointer = e.Point;
                        Buttons[e.Button] = e.Kind == DeviceEventKind.ButtonDown;
                        buttonChanged[e.Button] = true;
                        anyButtonChanged = true;
                        break;
                    case DeviceEventKind.KeyDown or DeviceEventKind.KeyUp or DeviceEventKind.KeyRepeat:
                        if (_changedKeys.Contains(e.Key) || (typed && e.Kind != DeviceEventKind.KeyUp && IsEditingKey(e.Key)))
                        {
                            return;
                        }

                        _changedKeys.Add(e.Key);
                        if (e.Kind == DeviceEventKind.KeyDown)
                        {
                            KeysHeld.Add(e.Key);
                        }
                        else if (e.Kind == DeviceEventKind.KeyUp)
                        {
                            KeysHeld.Remove(e.Key);
                        }
                        else
                        {
                            KeysRepeated.Add(e.Key);
                        }

                        edited |= e.Kind != DeviceEventKind.KeyUp && IsEditingKey(e.Key);
                        break;
                    case DeviceEventKind.Text:
                        if (edited)
                        {
                            return;
                        }

                        Chars.Append(e.Text);
                        Composition = string.Empty;
                        CompositionCursor = 0;
                        typed = true;
                        break;
                    case DeviceEventKind.Composition:
                        Composition = e.Text ?? string.Empty;
                        CompositionCursor = Math.Clamp(e.Button, 0, Composition.Length);
                        break;
                    case DeviceEventKind.Scroll:
                        Scroll += e.Point;
                        break;
                    case DeviceEventKind.Reset:
                        // The window lost the keyboard: nothing stays held.
                        KeysHeld.Clear();
                        Composition = string.Empty;
                        CompositionCursor = 0;
                        break;
                }

                _queue.Dequeue();
            }
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            _queue.Clear();
        }

        Array.Clear(Buttons);
        KeysHeld.Clear();
        ClearFrameEvents();
        Composition = string.Empty;
        CompositionCursor = 0;
        Pointer = default;
    }

    public void ClearFrameEvents()
    {
        KeysRepeated.Clear();
        Chars.Clear();
        Scroll = Vector2.zero;
    }

    /// <summary>Keys whose effect on a text field depends on their order with typed text.</summary>
    private static bool IsEditingKey(KeyCode k) => k is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow
        or KeyCode.Home or KeyCode.End or KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Tab or KeyCode.V;
}

internal enum DeviceEventKind : byte
{
    Move,
    ButtonDown,
    ButtonUp,
    KeyDown,
    KeyUp,
    KeyRepeat,
    Text,
    Composition,
    Scroll,
    Reset,
}

/// <summary>One device event: <see cref="Point"/> in canvas pixels (origin bottom-left), or the scroll amount.</summary>
internal readonly record struct DeviceEvent(DeviceEventKind Kind, Vector2 Point = default, int Button = 0, KeyCode Key = KeyCode.None, string? Text = null);
