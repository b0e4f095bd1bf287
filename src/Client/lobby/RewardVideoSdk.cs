using System.Diagnostics;
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Debug = Gomoku.Engine.Debug;

namespace Gomoku.Client;

/// <summary>
/// The rewarded-video service the client talks to. A load becomes ready after a short delay; a
/// show plays the loaded video in a full-window panel, or, with none loaded, starts a load and
/// reports the show as premature. Closing the panel reports the play exactly once, from a pool
/// thread, as a third-party SDK would.
/// </summary>
public sealed class RewardVideoSdk
{
    static RewardVideoSdk() => ClientWorldReset.Register(ResetInstance);

    private static RewardVideoSdk? instance;

    private readonly object gate = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();

    private LoadState state;
    private long loadStartedAt;
    private bool landscape = true;
    private RewardVideoPanel? showing;

    private enum LoadState
    {
        None,
        Loading,
        Loaded,
    }

    public static RewardVideoSdk Instance => instance ??= new RewardVideoSdk();

    /// <summary>Called when the player closes a shown video, watched to its end or not; may run on any thread.</summary>
    public Action? onRewardVideoClosed;

    /// <summary>Called when a show is asked for before a video has loaded.</summary>
    public Action? onShowBeforeLoad;

    /// <summary>How long a load takes.</summary>
    public TimeSpan LoadDelay { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>How long the video plays before it counts as watched.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>Time source of the loads; tests replace it.</summary>
    internal Func<TimeSpan> Now { get; set; }

    public RewardVideoSdk() => Now = () => clock.Elapsed;

    public bool IsLoaded
    {
        get
        {
            lock (gate)
            {
                Advance();
                return state == LoadState.Loaded;
            }
        }
    }

    public bool IsShowing => showing is not null;

    public void Dispatch(string key)
    {
        switch (key)
        {
            case AdFunctionScript.RewardExpressH:
                Load(landscapeTemplate: true);
                break;
            case AdFunctionScript.RewardNormalV:
                Load(landscapeTemplate: false);
                break;
            case AdFunctionScript.RewardShow:
                Show();
                break;
            default:
                Debug.LogWarning("未知的广告调用: " + key);
                break;
        }
    }

    /// <summary>Starts loading a video unless one is loading or loaded already. Safe on any thread.</summary>
    public void Load(bool landscapeTemplate)
    {
        lock (gate)
        {
            Advance();
            landscape = landscapeTemplate;
            if (state == LoadState.None)
            {
                state = LoadState.Loading;
                loadStartedAt = Now().Ticks;
            }
        }
    }

    /// <summary>Shows the loaded video; main thread only.</summary>
    public void Show()
    {
        if (showing is not null)
        {
            return;
        }

        bool ready;
        lock (gate)
        {
            Advance();
            ready = state == LoadState.Loaded;
            if (ready)
            {
                state = LoadState.None;
            }
        }

        if (!ready)
        {
            Load(landscape);
            onShowBeforeLoad?.Invoke();
            return;
        }

        showing = RewardVideoPanel.Create(VideoSeconds, landscape, OnPanelClosed);
    }

    private void OnPanelClosed(RewardVideoPanel panel)
    {
        if (!ReferenceEquals(showing, panel))
        {
            return;
        }

        showing = null;
        Action? closed = onRewardVideoClosed;
        if (closed is not null)
        {
            ThreadPool.QueueUserWorkItem(_ => closed());
        }
    }

    private void Advance()
    {
        if (state == LoadState.Loading && Now().Ticks - loadStartedAt >= LoadDelay.Ticks)
        {
            state = LoadState.Loaded;
        }
    }

    internal static void ResetInstance() => instance = null;
}
