namespace Gomoku.Engine;

/// <summary>
/// Pointer and keyboard events queued by tests and tools; one event is applied per frame, in
/// place of the device state, so a press and its release land on consecutive frames.
/// </summary>
internal static class InjectedInput
{
    private static readonly Queue<Event> s_events = new();
    private static readonly object s_gate = new();

    public static bool Pending
    {
        get
        {
            lock (s_gate)
            {
                return s_events.Count > 0;
            }
        }
    }

    public static void Enqueue(Event e)
    {
        lock (s_gate)
        {
            s_events.Enqueue(e);
        }
    }

    public static Event? Next()
    {
        lock (s_gate)
        {
            return s_events.Count > 0 ? s_events.Dequeue() : null;
        }
    }

    public static void Reset()
    {
        lock (s_gate)
        {
            s_events.Clear();
        }
    }

    internal sealed record Event(EventKind Kind, Vector2 Point, string? Text = null, KeyCode Key = KeyCode.None, Action? Done = null);

    internal enum EventKind
    {
        Move,
        Press,
        Release,
        Type,
        Key,

        /// <summary>Input-method composition text (empty to end it).</summary>
        Compose,
    }
}
