using Gomoku.Client;
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class LobbyRewardVideoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a fresh world and a clock at zero.
    /// </summary>
    private readonly ShellTestWorld world = ShellTestWorld.Fresh();
    private readonly RewardVideoSdk sdk;
    private TimeSpan now;

    public LobbyRewardVideoTests()
    {
        world.StartWindowManager();
        sdk = new RewardVideoSdk { LoadDelay = TimeSpan.FromSeconds(1.5), VideoSeconds = 5f };
        // The lambda reads the field at each call, so a later assignment to now is seen at once.
        sdk.Now = () => now;
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void AShowBeforeAnyLoadStartsOneLoadAndReportsThePrematureShow()
    {
        int premature = 0;
        sdk.onShowBeforeLoad = () => premature++;

        sdk.Show();
        Assert.Equal(1, premature);
        Assert.False(sdk.IsShowing);

        // A second press while the load runs neither restarts nor shows it.
        now = TimeSpan.FromSeconds(1.0);
        sdk.Dispatch(AdFunctionScript.RewardShow);
        Assert.Equal(2, premature);
        now = TimeSpan.FromSeconds(1.49);
        Assert.False(sdk.IsLoaded);
        // The load began at 0 and is ready at exactly 1.5 s. Had the press at 1.0 s restarted it,
        // it would not be ready before 2.5 s.
        now = TimeSpan.FromSeconds(1.5);
        Assert.True(sdk.IsLoaded);

        sdk.Dispatch(AdFunctionScript.RewardShow);
        Assert.True(sdk.IsShowing);
        // Showing uses the loaded video up; another show needs another load.
        Assert.False(sdk.IsLoaded);
    }

    [Fact]
    public void ClosingAShownVideoReportsThePlayOnceFromAnotherThread()
    {
        int reports = 0;
        int reportThread = -1;
        using var reported = new ManualResetEventSlim();
        sdk.onRewardVideoClosed = () =>
        {
            Interlocked.Increment(ref reports);
            reportThread = Environment.CurrentManagedThreadId;
            reported.Set();
        };
        sdk.Dispatch(AdFunctionScript.RewardExpressH);
        now = sdk.LoadDelay;
        sdk.Dispatch(AdFunctionScript.RewardShow);
        RewardVideoPanel panel = Object.FindObjectOfType<RewardVideoPanel>()!;
        Assert.NotNull(panel);

        // Closed before the countdown ends, twice in one frame.
        EngineHost.Step(10, 0.1f);
        // Ten frames of 0.1 s leave about 4 of the 5 seconds.
        Assert.True(panel.Remaining > 0f);
        panel.CloseButton!.onClick.Invoke();
        panel.Close();
        EngineHost.Step();

        Assert.True(reported.Wait(TimeSpan.FromSeconds(5)));
        // Gives a wrong second report time to arrive; without the pause the count could be read
        // too early.
        Thread.Sleep(100);
        Assert.Equal(1, Volatile.Read(ref reports));
        Assert.NotEqual(Environment.CurrentManagedThreadId, reportThread);
        Assert.False(sdk.IsShowing);
        Assert.Null(Object.FindObjectOfType<RewardVideoPanel>());
    }

    [Fact]
    public void TheCountdownRunsDownWhileTheVideoPlays()
    {
        sdk.Load(landscapeTemplate: true);
        now = sdk.LoadDelay;
        sdk.Show();
        RewardVideoPanel panel = Object.FindObjectOfType<RewardVideoPanel>()!;

        EngineHost.Step(30, 0.1f);
        // Thirty frames of 0.1 s take 3 of the 5 seconds; the range allows for float rounding.
        Assert.InRange(panel.Remaining, 1.9f, 2.1f);

        // The replayed game has put its first stones on the little board.
        Assert.True(panel.transform.Find("Screen/Board/Stone5") != null);
        Assert.True(panel.transform.Find("Screen/Board/Stone7") == null);
        // Now 7 s have run in all, past the end. Remaining stops at 0 instead of going negative,
        // and the video stays up until it is closed.
        EngineHost.Step(40, 0.1f);
        Assert.Equal(0f, panel.Remaining);
        Assert.True(sdk.IsShowing);
        Assert.True(panel.transform.Find("Screen/Board/Stone8") != null);

        panel.Close();
        EngineHost.Step();
        Assert.Empty(world.ErrorLines());
    }
}
