namespace Gomoku.Client;

/// <summary>
/// Forgets every process-wide manager of the client, so that a test starts from a fresh client as a
/// new run would. Nothing is listed here: whatever keeps client state in a static registers its own
/// reset when it is first touched (<see cref="Singleton{T}"/> and <see cref="MonoSingleton{T}"/> do
/// it for every singleton; a class with other class-wide state calls <see cref="Register"/> from its
/// static constructor), so a new one cannot carry state from one test into the next.
/// </summary>
internal static class ClientWorldReset
{
    private static readonly object s_gate = new();
    private static readonly List<Action> s_resets = [];

    /// <summary>Adds a reset that <see cref="All"/> runs from now on (once per type: call it from a static constructor).</summary>
    public static void Register(Action reset)
    {
        lock (s_gate)
        {
            s_resets.Add(reset);
        }
    }

    public static void All()
    {
        Action[] resets;
        lock (s_gate)
        {
            resets = [.. s_resets];
        }

        // A reset may touch a type for the first time; that type starts fresh and joins the list.
        foreach (Action reset in resets)
        {
            reset();
        }
    }
}
