/*
 * Pins down the order and timing of the engine's frame: life-cycle calls, fixed steps, coroutines
 * and the waits they yield. Tests put a Recorder on an object, advance the world with
 * EngineHost.Step and compare the recorded calls, or a local counter or log, with what is
 * expected. Frame numbers in the expected strings come from Time.frameCount, so a test relies on
 * how many steps it has taken. Recorder.Calls is static and shared, and has to be emptied between
 * phases.
 */
using System.Collections;
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;

namespace Engine.Tests;

public sealed class PlayerLoopTests : WorldFixture
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this keeps one test's calls out of the next.
    /// </summary>
    public PlayerLoopTests() => Recorder.Calls.Clear();

    [Fact]
    public void OneFrameRunsFixedStepsThenUpdateThenRoutinesThenLateUpdateThenEndOfFrame()
    {
        var go = new GameObject("host");
        var r = go.AddComponent<Recorder>();
        // Only stored here; Recorder.Start hands it to StartCoroutine during the first step, so it
        // must be set before then.
        r.Routine = Routine();
        EngineHost.Step(0.02f); // Start runs; the routine reaches its first yield.
        Recorder.Calls.Clear();

        // 0.04 s holds two fixed steps of 0.02 s, hence two FixedUpdate calls. The routine goes on
        // after Update when it yielded null, and after LateUpdate when it yielded
        // WaitForEndOfFrame.
        EngineHost.Step(0.04f);

        Assert.Equal(
            new[]
            {
                "r.FixedUpdate@2", "r.FixedUpdate@2", "r.Update@2", "routine.next-frame@2", "r.LateUpdate@2", "routine.end-of-frame@2",
            },
            Recorder.Calls);

        static IEnumerator Routine()
        {
            yield return null;
            Recorder.Calls.Add($"routine.next-frame@{Time.frameCount}");
            yield return new WaitForEndOfFrame();
            Recorder.Calls.Add($"routine.end-of-frame@{Time.frameCount}");
        }
    }

    [Fact]
    public void LifeCycleCallsComeInOrderAndStopWhenHiddenOrDestroyed()
    {
        var go = new GameObject("host");
        go.AddComponent<Recorder>();
        // No frame has run yet: Awake and OnEnable are called from within AddComponent when the
        // object is active, while Start waits for the first step.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);

        // The three steps of 0.005 s add up to 0.015 s, short of one fixed step of 0.02 s, so no
        // FixedUpdate shows up in the expected lists.
        EngineHost.Step(0.005f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update@1", "r.LateUpdate@1" }, Recorder.Calls);

        Recorder.Calls.Clear();
        go.SetActive(false);
        // Frame 2 passes while the object is hidden: it leaves no call behind but still counts, so
        // the next Update is numbered 3. Showing the object again calls OnEnable, but not Awake or
        // Start.
        EngineHost.Step(0.005f);
        go.SetActive(true);
        Object.Destroy(go);
        Assert.False(go == null); // Destroy waits for the end of the frame's updates.
        EngineHost.Step(0.005f);

        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Update@3", "r.LateUpdate@3", "r.OnDisable", "r.OnDestroy" }, Recorder.Calls);
        // The variable still holds the same reference; the engine's own equality reports a
        // destroyed object as null.
        Assert.True(go == null);
    }

    [Fact]
    public void ComponentOnAnInactiveObjectWakesOnlyWhenShown()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        // The child's own flag is still on; it is inactive only through its parent, and that is
        // enough to hold back Awake.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);

        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
    }

    [Theory]
    [InlineData(0.5f, 0.1f, 5)] // 0.1 × 5 reaches 0.5 exactly (within rounding): resumes on frame 5
    [InlineData(0.45f, 0.1f, 5)] // 0.4 is short, 0.5 is past: frame 5
    [InlineData(3f, 0.1f, 30)]
    [InlineData(1f, 0.25f, 4)]
    public void SecondsWaitResumesOnTheFirstFrameAtOrPastItsTime(float wait, float frame, int expectedFrame)
    {
        // -1 means not resumed yet. The loop stops three frames after the expected one, so a wait
        // that never ends fails the assertion instead of running forever.
        int resumedAt = -1;
        var host = new GameObject("host").AddComponent<Recorder>();
        // The expected frames count the wait from time 0, before the first step: with 0.25 s
        // frames, a wait of 1 s is over on frame 4.
        host.StartCoroutine(Wait());
        for (int i = 0; i < expectedFrame + 3 && resumedAt < 0; i++)
        {
            EngineHost.Step(frame);
        }

        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(wait);
            resumedAt = Time.frameCount;
        }
    }

    [Fact]
    public void FixedStepsFollowTheFrameTimeAndTimeScale()
    {
        var go = new GameObject("host");
        go.AddComponent<Recorder>();
        EngineHost.Step(0.1f); // five steps of 0.02 s
        Assert.Equal(5, Recorder.Calls.Count(static c => c.StartsWith("r.FixedUpdate", StringComparison.Ordinal)));

        Recorder.Calls.Clear();
        Time.timeScale = 0f;
        EngineHost.Step(0.1f);
        Assert.DoesNotContain(Recorder.Calls, static c => c.StartsWith("r.FixedUpdate", StringComparison.Ordinal));
        // At time scale 0 the second step adds nothing to the scaled clock, which stays at 0.1,
        // while the unscaled clock goes on to 0.2.
        Assert.Equal(0.1f, Time.time, 5);
        Assert.Equal(0.2f, Time.unscaledTime, 5);
    }

    [Fact]
    public void StoppingAndHidingEndRoutinesAndAnExceptionIsLoggedNotThrown()
    {
        int ticks = 0;
        var host = new GameObject("host").AddComponent<Recorder>();
        Coroutine counting = host.StartCoroutine(Count());
        // Fails when it is resumed after its first yield. The steps below must still return
        // normally, with the failure found later among the logged errors.
        host.StartCoroutine(Throws());
        EngineHost.Step(3, 0.1f);
        host.StopCoroutine(counting);
        // Taken after the stop, so any further tick in the next three frames would show.
        int stoppedAt = ticks;
        EngineHost.Step(3, 0.1f);
        Assert.Equal(stoppedAt, ticks);

        Coroutine again = host.StartCoroutine(Count());
        host.gameObject.SetActive(false);
        // Showing the object again must not revive the routine: hiding it ended it for good.
        host.gameObject.SetActive(true);
        int hiddenAt = ticks;
        EngineHost.Step(3, 0.1f);
        Assert.Equal(hiddenAt, ticks);
        Assert.Contains(Errors(), static e => e.Contains("routine failed", StringComparison.Ordinal));

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void NestedRoutinesAndWaitUntilResumeTheirCaller()
    {
        var log = new List<string>();
        // Read by the WaitUntil condition through the closure. It holds Outer back during the
        // first three steps, so "after-gate" can appear only once it is set.
        bool gate = false;
        var host = new GameObject("host").AddComponent<Recorder>();
        host.StartCoroutine(Outer());
        EngineHost.Step(3, 0.1f);
        Assert.Equal(new[] { "inner", "after-inner" }, log);
        gate = true;
        EngineHost.Step(0.1f);
        Assert.Equal(new[] { "inner", "after-inner", "after-gate" }, log);

        IEnumerator Outer()
        {
            // Yielding the started coroutine suspends Outer until Inner has run to its end, which
            // puts "inner" before "after-inner".
            yield return host.StartCoroutine(Inner());
            log.Add("after-inner");
            yield return new WaitUntil(() => gate);
            log.Add("after-gate");
        }

        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner");
        }
    }
}
