/*
 * Holds the state of one routine: who owns it, what is left to run and what it waits for.
 * Coroutines does the work and updates these fields.
 */
using System.Collections;

namespace Gomoku.Engine;

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The iterator being run is on top; those below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(MonoBehaviour owner, IEnumerator routine, string? tag)
    {
        Owner = owner;
        Root = routine;
        Tag = tag;
        Stack.Push(routine);
    }

    internal MonoBehaviour Owner { get; }

    internal IEnumerator Root { get; }

    internal string? Tag { get; }

    /// <summary>
    /// Set on ending, stopping or failing; the entry leaves the running list later.
    /// </summary>
    internal bool Done { get; set; }

    internal WaitKind Wait { get; set; }

    internal double WaitUntilTime { get; set; }

    internal int WaitFrame { get; set; }

    internal object? WaitObject { get; set; }

    /// <summary>
    /// Yielding such a routine does not wait, and its iterator is never advanced.
    /// </summary>
    internal static Coroutine Finished(MonoBehaviour owner, IEnumerator routine) => new(owner, routine, null) { Done = true };

    internal enum WaitKind
    {
        None,
        NextFrame,
        Seconds,
        RealSeconds,
        EndOfFrame,
        FixedUpdate,
        Custom,
        Routine,
        Operation,
    }
}
