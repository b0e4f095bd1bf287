/*
 * Checks that RunElapsed carries game time exactly through a long gap, and that WantsNextFrame and
 * SecondsUntilDue tell the loop when it may sleep. After and EveryFrame are coroutines that wait
 * on a timer or on frames, and Ticker counts fixed steps. Both tests step the engine first, so
 * that their checks start from a settled state.
 */
using System.Collections;
using Gomoku.Engine;

namespace Engine.Tests;

/// <summary>What lets the window sleep, and what game time does while it sleeps.</summary>
public sealed class IdleLoopTests : WorldFixture
{
    [Fact]
    public void GameTimeStaysExactAcrossALongWait()
    {
        var host = new GameObject("host").AddComponent<Ticker>();
        EngineHost.Step();
        int stepsBefore = host.FixedSteps;
        double before = Time.timeAsDouble;
        double firedAt = double.NaN;
        host.StartCoroutine(After(1.5f, () => firedAt = Time.timeAsDouble));

        // Five seconds asleep: more than the longest frame many times over.
        EngineRuntime.RunElapsed(5.0);

        Assert.Equal(5.0, Time.timeAsDouble - before, 3);
        // Five seconds hold 250 fixed steps of 0.02 s.
        Assert.Equal(250, host.FixedSteps - stepsBefore);
        // The timer fires on the first frame at or after 1.5 s, so it may be late by one frame of
        // up to 1/30 s.
        Assert.InRange(firedAt - before, 1.5, 1.5 + 1.0 / 30.0);
    }

    [Fact]
    public void TheLoopSleepsUntilTheNextDueTimerUnlessSomethingWantsAFrame()
    {
        var host = new GameObject("host").AddComponent<Ticker>();
        EngineHost.Step(3, 1f / 60f);
        Assert.False(EngineRuntime.WantsNextFrame);
        Assert.True(double.IsPositiveInfinity(EngineRuntime.SecondsUntilDue()));

        host.StartCoroutine(After(3f, static () => { }));
        host.Invoke(nameof(Ticker.Ping), 1f);
        // The nearer timer counts: Ping at 1 s, not the routine at 3 s. At half time scale the
        // same wait takes 1 / 0.5 = 2 real seconds.
        Assert.Equal(1.0, EngineRuntime.SecondsUntilDue(), 3);
        Time.timeScale = 0.5f;
        Assert.Equal(2.0, EngineRuntime.SecondsUntilDue(), 3);
        Time.timeScale = 1f;

        // A routine that waits for the next frame keeps the frame rate.
        host.StartCoroutine(EveryFrame(3));
        Assert.True(EngineRuntime.WantsNextFrame);
        // Three frames use up the routine's yields; the fourth step leaves room for it to end.
        EngineHost.Step(4, 1f / 60f);
        Assert.False(EngineRuntime.WantsNextFrame);

        // Work posted from another thread wants a frame at once.
        var poster = new Thread(static () => EngineHost.Post(static () => { }));
        poster.Start();
        poster.Join();
        Assert.True(EngineRuntime.WantsNextFrame);
    }

    private static IEnumerator After(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    private static IEnumerator EveryFrame(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    private sealed class Ticker : MonoBehaviour
    {
        public int FixedSteps { get; private set; }

        public double FiredAt { get; private set; } = double.NaN;

        public void Ping() => FiredAt = Time.timeAsDouble;

        protected override void FixedUpdate() => FixedSteps++;
    }
}
