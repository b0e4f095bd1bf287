/*
 * Covers shell start-up: its log lines, the copying of the stores, the timed loading window,
 * missing scene objects and duplicate singletons. Each test gets a new ShellTestWorld, whose log
 * queries return only lines written since it was made. The stores aren't installed beforehand, so
 * files in the persistent folder must come from start-up itself.
 */
using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class ShellStartupTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void StartUpOpensTheThreeSecondWindowAndCopiesTheStores()
    {
        GameStartManager shell = _world.StartShell();

        Assert.Same(GameStartManager.Instance, shell);
        Assert.Same(shell, GameStartManager.RoutineHost);
        Assert.NotNull(UIManager.Instance.FindWindowByName<Loading3sWindow>("Loading3sWindow"));
        Assert.Contains("UI管理者初始化完成......", _world.LogLines());
        Assert.Contains("UI窗口注册完成...", _world.LogLines());
        Assert.Contains("资源加载管理器初始化完毕......", _world.LogLines());
        Assert.Contains("场景加载管理者初始化完毕......", _world.LogLines());
        // No game server answers in this test: the failed connect is the only error.
        Assert.Single(_world.ErrorLines(), l => l.StartsWith("connecting to 127.0.0.1:"));
        Assert.Single(_world.ErrorLines());

        // The copy may finish after the start frame, so frames run for up to 5 s. Only this file
        // is waited for; the next two must exist by then.
        Assert.True(_world.RunUntil(() => File.Exists(AllGameMsgManager.Instance.Path)));
        Assert.True(File.Exists(UserDataManager.Instance.Path));
        Assert.True(File.Exists(RankManager.Instance.Path));
    }

    [Fact]
    public void TheThreeSecondWindowFinishesOnThe28thFrameOfATenthOfASecond()
    {
        _world.StartWindowManager(updateEveryFrame: true);
        int logins = 0;
        // Registered before the frames run, so the login window opened at the end is this probe,
        // and its factory counts how often that happens.
        UIManager.Instance.Register("WZQLoginWindow", () =>
        {
            logins++;
            return new ProbeWindow();
        });
        UIManagerTools.Instance.OpenLoading3sPanel();
        var window = UIManager.Instance.FindWindowByName<Loading3sWindow>("Loading3sWindow")!;

        // 27 frames of 0.1 s make 2.7 s, when the window must still be loading; the next frame, at
        // 2.8 s, ends it.
        for (int frame = 1; frame <= 27; frame++)
        {
            _world.RunFrames(1, 0.1f);
            Assert.True(window.isLoading, "finished early, on frame " + frame);
        }

        _world.RunFrames(1, 0.1f);

        Assert.False(window.isLoading);
        Assert.Equal(1, logins);
        Assert.Null(UIManager.Instance.FindWindowByName<Loading3sWindow>("Loading3sWindow"));
        Assert.NotNull(UIManager.Instance.FindWindowByName<Window>("WZQLoginWindow"));
    }

    [Fact]
    public void MissingSceneObjectsAreReportedByTheirMessages()
    {
        var bare = new GameObject("Bare");
        GameStartManager shell = bare.AddComponent<GameStartManager>();

        shell.Init();

        string[] expected = { "物体父级缺失", "UI父级缺失", "uiRootTF缺失", "uiWindTF缺失", "uiCamer缺失", "uiEvent缺失" };
        // Compares in log order but drops errors not in the list, so unrelated ones don't fail the
        // test.
        Assert.Equal(expected, _world.ErrorLines().Where(expected.Contains));
    }

    [Fact]
    public void ASecondSingletonComponentIsReportedAndIgnored()
    {
        GameStartManager first = _world.StartShell();
        var extra = new GameObject("Extra");

        // Start-up already made an AudioManager, so this one must be reported while Instance keeps
        // the earlier component.
        extra.AddComponent<AudioManager>();

        Assert.Contains("Get a second instance of this classAudioManager", _world.ErrorLines());
        Assert.NotSame(extra.GetComponent<AudioManager>(), AudioManager.Instance);
        Assert.Same(first, GameStartManager.Instance);
    }

    private sealed class ProbeWindow : Window
    {
    }
}
