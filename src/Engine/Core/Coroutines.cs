/*
 * Keeps all routines in one list. Start adds a routine and runs it with Step, which advances it
 * until Arm records something to wait for. The three Resume methods, one per frame phase, test
 * those waits and step the routines that are due. Stopping only marks a routine as done; Resume
 * removes marked ones at the end of a pass. WaitsForNextFrame and SecondsUntilDue tell how soon a
 * routine needs attention.
 */
using System.Collections;

namespace Gomoku.Engine;

/// <summary>
/// Runs routines: a routine runs at once up to its first yield, then resumes in the frame
/// phase its yielded value asks for.
/// </summary>
internal static class Coroutines
{
    /// <summary>
    /// Absorbs rounding in summed frame times: a wait until 1.5 counts as over at 1.4999995 instead
    /// of costing another frame.
    /// </summary>
    private const double TimeTolerance = 1e-6;
    private static readonly List<Coroutine> s_running = new();

    /// <summary>
    /// Includes routines that are done but not yet removed.
    /// </summary>
    public static int Count => s_running.Count;

    public static Coroutine Start(MonoBehaviour owner, IEnumerator routine, string? tag = null)
    {
        var co = new Coroutine(owner, routine, tag);
        // Added before its first step, so code in that step can already find and stop it. If it
        // ends at once, it stays listed as done until the next pass.
        s_running.Add(co);
        Step(co);
        return co;
    }

    public static void Stop(MonoBehaviour owner, Coroutine co)
    {
        if (ReferenceEquals(co.Owner, owner))
        {
            // Only marks it, because this may be called from inside a running routine. The owner
            // must match, so one component cannot stop another's routine.
            co.Done = true;
        }
    }

    public static void Stop(MonoBehaviour owner, IEnumerator routine)
    {
        foreach (Coroutine co in s_running)
        {
            if (ReferenceEquals(co.Owner, owner) && ReferenceEquals(co.Root, routine))
            {
                co.Done = true;
            }
        }
    }

    public static void StopAll(MonoBehaviour owner)
    {
        foreach (Coroutine co in s_running)
        {
            if (ReferenceEquals(co.Owner, owner))
            {
                co.Done = true;
            }
        }
    }

    /// <summary>
    /// A null tag stops all of the owner's tagged routines; those started without a tag go on in
    /// either case.
    /// </summary>
    public static void StopTagged(MonoBehaviour owner, string? tag)
    {
        foreach (Coroutine co in s_running)
        {
            if (ReferenceEquals(co.Owner, owner) && co.Tag is not null && (tag is null || co.Tag == tag))
            {
                co.Done = true;
            }
        }
    }

    public static bool HasTagged(MonoBehaviour owner, string tag) =>
        s_running.Exists(co => !co.Done && ReferenceEquals(co.Owner, owner) && co.Tag == tag);

    /// <summary>Resumes routines waiting for the frame (null, seconds, custom waits, other routines).</summary>
    public static void ResumeFrame() => Resume(static co => co.Wait switch
    {
        Coroutine.WaitKind.NextFrame => Time.frameCount >= co.WaitFrame,
        Coroutine.WaitKind.Seconds => Time.timeAsDouble + TimeTolerance >= co.WaitUntilTime,
        Coroutine.WaitKind.RealSeconds => Time.unscaledTimeAsDouble + TimeTolerance >= co.WaitUntilTime,
        Coroutine.WaitKind.Custom => !((IEnumerator)co.WaitObject!).MoveNext(),
        Coroutine.WaitKind.Routine => ((Coroutine)co.WaitObject!).Done,
        Coroutine.WaitKind.Operation => ((AsyncOperation)co.WaitObject!).isDone,
        _ => false,
    });

    public static void ResumeFixed() => Resume(static co => co.Wait == Coroutine.WaitKind.FixedUpdate && Time.frameCount >= co.WaitFrame);

    public static void ResumeEndOfFrame() => Resume(static co => co.Wait == Coroutine.WaitKind.EndOfFrame && Time.frameCount >= co.WaitFrame);

    public static void Reset() => s_running.Clear();

    /// <summary>A live routine waits for the next frame (null, end of frame, the next fixed step).</summary>
    public static bool WaitsForNextFrame
    {
        // Routines on inactive objects do not count, as Resume would end them instead of running
        // them.
        get
        {
            foreach (Coroutine co in s_running)
            {
                if (!co.Done && co.Wait is Coroutine.WaitKind.NextFrame or Coroutine.WaitKind.EndOfFrame or Coroutine.WaitKind.FixedUpdate
                    && co.Owner.OwnerOrNull is { activeInHierarchy: true })
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Real seconds until the earliest timed wait ends; infinity when none is running.</summary>
    public static double SecondsUntilDue()
    {
        double best = double.PositiveInfinity;
        foreach (Coroutine co in s_running)
        {
            if (co.Done)
            {
                continue;
            }

            // Scaled waits are converted to real time: 2 seconds left at a time scale of 0.5 are 4
            // real seconds. At scale 0 they can never end by themselves, so they count as
            // infinite.
            double left = co.Wait switch
            {
                Coroutine.WaitKind.Seconds when Time.timeScale > 0f => (co.WaitUntilTime - Time.timeAsDouble) / Time.timeScale,
                Coroutine.WaitKind.RealSeconds => co.WaitUntilTime - Time.unscaledTimeAsDouble,
                _ => double.PositiveInfinity,
            };
            best = Math.Min(best, left);
        }

        // Overdue waits come out negative and are reported as 0.
        return Math.Max(0, best);
    }

    private static void Resume(Func<Coroutine, bool> due)
    {
        if (s_running.Count == 0)
        {
            return;
        }

        // Works on a copy because a step may start new routines, and changing a list while
        // enumerating it throws. The new ones have already run to their first yield and are next
        // looked at in a later pass.
        Coroutine[] batch = s_running.ToArray();
        foreach (Coroutine co in batch)
        {
            if (co.Done)
            {
                continue;
            }

            MonoBehaviour owner = co.Owner;
            // An inactive or destroyed owner ends the routine for good; activating the object
            // again does not continue it. Disabling just the component has no effect here.
            if (owner.IsDestroyed || owner.OwnerOrNull is not { activeInHierarchy: true })
            {
                co.Done = true;
                continue;
            }

            bool ready;
            try
            {
                // May run game code through a custom wait, so an exception ends only this routine
                // and the others still get their turn.
                ready = due(co);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                co.Done = true;
                continue;
            }

            if (ready)
            {
                Step(co);
            }
        }

        // Routines waiting for a removed one are unaffected, since they hold their own reference
        // and read its Done flag.
        s_running.RemoveAll(static c => c.Done);
    }

    /// <summary>
    /// Runs the innermost iterator until something must be waited for or the routine ends, possibly
    /// through several yields in one frame.
    /// </summary>
    private static void Step(Coroutine co)
    {
        while (!co.Done)
        {
            IEnumerator top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                // An exception in a nested iterator ends the whole routine, including the
                // iterators that yielded it.
                co.Done = true;
                return;
            }

            // The routine may have stopped itself during MoveNext; what it yielded then no longer
            // matters.
            if (co.Done)
            {
                return;
            }

            if (!more)
            {
                // A finished nested iterator hands over to the one that yielded it, which goes on
                // in the same frame.
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    co.Done = true;
                    return;
                }

                continue;
            }

            if (Arm(co, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine waits for; false when it should go on at once.</summary>
    private static bool Arm(Coroutine co, object? value)
    {
        co.WaitObject = null;
        switch (value)
        {
            case null:
                co.Wait = Coroutine.WaitKind.NextFrame;
                // A routine that yields in frame 40 gets 41, so a ResumeFrame still to come in
                // frame 40 does not wake it early.
                co.WaitFrame = Time.frameCount + 1;
                return true;
            case WaitForSeconds w:
                co.Wait = Coroutine.WaitKind.Seconds;
                co.WaitUntilTime = Time.timeAsDouble + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                co.Wait = Coroutine.WaitKind.RealSeconds;
                co.WaitUntilTime = Time.unscaledTimeAsDouble + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                co.Wait = Coroutine.WaitKind.EndOfFrame;
                // In frame 40, a yield before the end-of-frame phase resumes in frame 40; one made
                // in that phase or later waits for frame 41.
                co.WaitFrame = FramePhase.Current >= FramePhase.Phase.EndOfFrame ? Time.frameCount + 1 : Time.frameCount;
                return true;
            case WaitForFixedUpdate:
                co.Wait = Coroutine.WaitKind.FixedUpdate;
                // Same idea with the input phase as the limit: before it, a fixed step of this
                // frame may still resume the routine; from then on it must wait for the next
                // frame.
                co.WaitFrame = FramePhase.Current >= FramePhase.Phase.Input ? Time.frameCount + 1 : Time.frameCount;
                return true;
            case Coroutine other:
                co.Wait = Coroutine.WaitKind.Routine;
                co.WaitObject = other;
                // Waiting for a routine that has already ended costs no frame.
                return !other.Done;
            case AsyncOperation op:
                co.Wait = Coroutine.WaitKind.Operation;
                co.WaitObject = op;
                return !op.isDone;
            // Must come before the IEnumerator case: ResumeFrame uses these objects as iterators
            // too, and there they would be pushed and run as nested routines.
            case CustomYieldInstruction custom:
                co.Wait = Coroutine.WaitKind.Custom;
                co.WaitObject = custom;
                return custom.keepWaiting;
            case IEnumerator nested:
                // Returning false makes Step loop, so the nested iterator starts in this same
                // frame.
                co.Stack.Push(nested);
                return false;
            default:
                // Any other value waits one frame, as null does.
                co.Wait = Coroutine.WaitKind.NextFrame;
                co.WaitFrame = Time.frameCount + 1;
                return true;
        }
    }
}
