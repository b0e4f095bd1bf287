/*
 * Tests how a scene load turns into the number and bar of the loading window. The constructor
 * replaces GameSceneManager's load starter with one that returns a ScriptedLoad, so a test queues
 * progress values first, calls LoadScene, and then runs frames while the manager polls the load.
 * Reaching 0.9 counts as ready: the number becomes 100, the scene may activate and the window
 * hides.
 */
using Gomoku.Client;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class ShellSceneLoadingTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();
    /// <summary>
    /// Shared by all the loads a test starts, so values left over from one load would feed the
    /// next.
    /// </summary>
    private readonly Queue<float> _progress = new();
    /// <summary>
    /// Null until LoadScene calls the starter set below, which ignores the scene name.
    /// </summary>
    private ScriptedLoad? _load;

    public ShellSceneLoadingTests()
    {
        _world.StartWindowManager(updateEveryFrame: true);
        GameSceneManager.Instance.Init(_world.Host);
        GameSceneManager.StartSceneLoad = name => _load = new ScriptedLoad(_progress);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The number climbs by one a frame towards 30 and then 60, and jumps to 100 once the progress
    /// is 0.9, so 61 to 99 never appear. Distinct removes the repeats from frames in which it stood
    /// still.
    /// </summary>
    [Fact]
    public void TheNumberCountsOneAFrameBehindTheProgressAndJumpsToOneHundred()
    {
        foreach (float step in new[] { 0.3f, 0.6f, 0.9f })
        {
            _progress.Enqueue(step);
        }

        var seen = new List<int>();
        GameSceneManager.Instance.LoadScene("WZQHomeScene");
        // The limit of 120 frames ends the loop if activation is never allowed; the assertions
        // then fail instead of the test hanging.
        for (int frame = 0; frame < 120 && !_load!.allowSceneActivation; frame++)
        {
            _world.RunFrames(1, 0.02f);
            seen.Add(GameSceneManager.loadProgressBarNumber);
        }

        List<int> counted = seen.Distinct().ToList();
        Assert.Equal(Enumerable.Range(1, 60).Append(100), counted);
        Assert.Equal(100, GameSceneManager.loadProgressBarNumber);
        Assert.True(_load!.allowSceneActivation);
        Assert.False(UIManager.Instance.FindWindowByName<LoadingWindow>("LoadingWindow")!.MyGameObj!.activeSelf);
    }

    /// <summary>
    /// Everything here happens inside LoadScene: no frame is run before the number is 100 and the
    /// window hidden.
    /// </summary>
    [Fact]
    public void ASceneReadyAtTheFirstCheckShowsZeroThenOneHundred()
    {
        _progress.Enqueue(0.9f);

        GameSceneManager.Instance.LoadScene("WZQMainScene");
        var window = UIManager.Instance.FindWindowByName<LoadingWindow>("LoadingWindow")!;
        Assert.True(_load!.allowSceneActivation);
        Assert.Equal(100, GameSceneManager.loadProgressBarNumber);
        Assert.False(window.MyGameObj!.activeSelf);
    }

    [Fact]
    public void TheLoadingWindowShowsTheNumberAndTheBar()
    {
        _progress.Enqueue(0.5f);
        GameSceneManager.Instance.LoadScene("WZQHomeScene");

        _world.RunFrames(11, 0.02f);

        var window = UIManager.Instance.FindWindowByName<LoadingWindow>("LoadingWindow")!;
        int shown = GameSceneManager.loadProgressBarNumber;
        // One more frame is needed for the window to show the number read just before it. The bar
        // takes the same number as a fraction, so 11 would give 0.11.
        _world.RunFrames(1, 0.02f);
        // The window shows, in its update, the number as the routine left it at the end of the frame before.
        Assert.InRange(shown, 1, 50);
        Assert.Equal(shown.ToString(), window.loadingPanel!.textNumber!.text);
        Assert.Equal(shown / 100f, window.loadingPanel.sliderBar!.value, 4);
    }

    /// <summary>
    /// The first load ends at once with 0.9, while 0.2 keeps the second one unfinished and its
    /// window visible. The window object is reused, and the number is back at 0 before any frame
    /// has run.
    /// </summary>
    [Fact]
    public void ASecondLoadShowsTheSameLoadingWindowAgainFromZero()
    {
        _progress.Enqueue(0.9f);
        GameSceneManager.Instance.LoadScene("WZQHomeScene");
        var first = UIManager.Instance.FindWindowByName<LoadingWindow>("LoadingWindow")!;
        Assert.False(first.MyGameObj!.activeSelf);

        _progress.Enqueue(0.2f);
        GameSceneManager.Instance.LoadScene("WZQMainScene");

        Assert.Same(first, UIManager.Instance.FindWindowByName<LoadingWindow>("LoadingWindow"));
        Assert.True(first.MyGameObj.activeSelf);
        Assert.Equal(0, GameSceneManager.loadProgressBarNumber);
    }

    /// <summary>
    /// With a null load nothing ever reports ready, so nothing hides the window.
    /// </summary>
    [Fact]
    public void ASceneThatCannotLoadLeavesTheLoadingWindowOnScreen()
    {
        GameSceneManager.StartSceneLoad = _ => null;

        GameSceneManager.Instance.LoadScene("NoSuchScene");
        _world.RunFrames(3, 0.02f);

        Assert.True(UIManager.Instance.FindWindowByName<LoadingWindow>("LoadingWindow")!.MyGameObj!.activeSelf);
    }

    /// <summary>A scene load whose progress takes the scripted values, one per check, and then holds the last.</summary>
    private sealed class ScriptedLoad : GameSceneManager.ISceneLoad
    {
        private readonly Queue<float> _steps;
        private float _last;

        public ScriptedLoad(Queue<float> steps) => _steps = steps;

        /// <summary>
        /// Reading has a side effect: each read takes the next queued value. Once the queue is
        /// empty the last value repeats, or 0 if there never was one.
        /// </summary>
        public float progress
        {
            get
            {
                if (_steps.Count > 0)
                {
                    _last = _steps.Dequeue();
                }

                return _last;
            }
        }

        /// <summary>
        /// Stays false even when the progress is 0.9, so these tests pass only if readiness is
        /// judged by progress.
        /// </summary>
        public bool isDone => false;

        /// <summary>
        /// Starts as true, so the manager has to switch it off itself to hold the scene back;
        /// otherwise the counting loop above would end before its first frame.
        /// </summary>
        public bool allowSceneActivation { get; set; } = true;
    }
}
