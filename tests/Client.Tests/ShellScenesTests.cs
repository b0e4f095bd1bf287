/*
 * Loads the home scene from a running shell and checks what outlives the load. The constructor
 * installs the stores and registers the scenes first, since the test starts the shell and then
 * loads by scene name. World state is static, so the class shares an xUnit collection whose tests
 * don't run in parallel.
 */
using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class ShellScenesTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public ShellScenesTests()
    {
        _world.InstallShippedStores();
        StartupScene.Register();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheShellAndItsWindowsSurviveASceneLoadBehindTheLoadingWindow()
    {
        GameStartManager shell = _world.StartShell();
        UIManagerTools.Instance.OpenUserBookPanel();

        GameSceneManager.Instance.LoadScene(StartupScene.HomeSceneName);
        // Checked before a frame runs: LoadScene itself must show the loading window.
        Assert.True(UIManager.Instance.FindWindowByName<LoadingWindow>("LoadingWindow")!.MyGameObj!.activeSelf);
        Assert.True(_world.RunUntil(() => SceneManager.GetActiveScene().name == StartupScene.HomeSceneName));
        _world.RunFrames(2, 0.02f);

        Assert.True(shell != null);
        Assert.Same(shell, GameStartManager.Instance);
        Assert.Equal(100, GameSceneManager.loadProgressBarNumber);
        // Found yet inactive: the window is hidden, not closed.
        Assert.False(UIManager.Instance.FindWindowByName<LoadingWindow>("LoadingWindow")!.MyGameObj!.activeSelf);
        Assert.True(UIManager.Instance.FindWindowByName<UserBookWindow>("UserBookWindow")!.MyGameObj != null);
        Assert.NotNull(EngineHost.FindByPath("HomeScene"));
        Assert.NotNull(EngineHost.FindByPath("GameStart/UIRoot/WindRoot/Gobug/showTx"));
    }
}
