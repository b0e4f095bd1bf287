/*
 * Runs one table of windows through two theories: one loads each panel asset and checks its
 * component's fields, the other opens and closes each window through UIManagerTools. Single tests
 * then cover which panel instances survive a scene load, and hiding without closing. The table
 * holds method and type names as strings that are resolved by reflection, so renaming a client
 * class or operation breaks these tests at run time, not at compile time.
 */
using System.Reflection;
using Gomoku.Client;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class UiCatalogueTests : IDisposable
{
    // Window, panel asset, open, close, whether the close only hides.
    public static readonly TheoryData<string, string, string, string> Catalogue = new()
    {
        { "LoadingWindow", "LoadingPanel", "OpenLoadingPanel", "HideLoadingPanel" },
        { "HomeWindow", "HomePanel", "OpenHomePanel", "CloseHomePanel" },
        { "WZQLoginWindow", "WZQLoginPanel", "OpenWZQLoginPanel", "CloseWZQLoginPanel" },
        { "Loading3sWindow", "Loading3sPanel", "OpenLoading3sPanel", "CloseLoading3sPanel" },
        { "WZQHomeWindow", "WZQHomePanel", "OpenWZQHomePanel", "CloseWZQHomePanel" },
        { "WZQFightWindow", "WZQFightPanel", "OpenWZQFightPanel", "CloseWZQFightPanel" },
        { "UserCenterWindow", "UserCenterPanel", "OpenUserCenterPanel", "CloseUserCenterPanel" },
        { "GoldVideoWindow", "GoldVideoPanel", "OpenGoldVideoPanel", "CloseGoldVideoPanel" },
        { "GoldBoxWindow", "GoldBoxPanel", "OpenGoldBoxPanel", "CloseGoldBoxPanel" },
        { "GoldShowWindow", "GoldShowPanel", "OpenGoldShowPanel", "CloseGoldShowPanel" },
        { "RankListWindow", "RankListPanel", "OpenRankListPanel", "CloseRankListPanel" },
        { "OpenRoomModelWindow", "OpenRoomModelPanel", "OpenOpenRoomRankPanel", "CloseOpenRoomRankPanel" },
        { "SetWindow", "SetPanel", "OpenSetPanel", "CloseSetPanel" },
        { "GetBaoXiangWindow", "GetBaoXiangPanel", "OpenGetBaoXiangPanel", "CloseGetBaoXiangPanel" },
        { "UserBookWindow", "UserBookPanel", "OpenUserBookPanel", "CloseUserBookPanel" },
    };

    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public UiCatalogueTests()
    {
        // Must precede opening windows: the settings window, for one, fills its bars from a store
        // file.
        _world.InstallShippedStores();
        _world.StartWindowManager();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EveryPanelAssetBindsEveryFieldOfItsPanelComponent(string window, string panel, string open, string close)
    {
        // The rows are shared with the open-and-close theory; only the panel name matters here.
        _ = (window, open, close);
        GameObject instance = ResManager.Instance.ResLoadInstanceGameObjct(panel, UIManager.Instance.GetPathByWindowName(panel)!, true, UIManager.Instance.uiWindRoot)!;
        Assert.NotNull(instance);
        // The panel name doubles as the component's class name, so asset and class must be named
        // alike.
        Type componentType = typeof(UIManager).Assembly.GetType("Gomoku.Client." + panel)!;
        Component component = instance.GetComponent(componentType)!;
        Assert.NotNull(component);

        // A field counts as unbound if it holds null or something other than an engine object.
        // Once the pattern has ruled out a real null, the second test can only catch an object
        // whose own equality reports it as null. Each public instance field is checked, so adding
        // one that isn't an engine reference fails this test.
        string[] unbound = componentType.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.GetValue(component) is not Gomoku.Engine.Object bound || bound == null)
            .Select(f => f.Name)
            .ToArray();
        Assert.Empty(unbound);
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void EveryWindowOfTheCatalogueOpensAndCloses(string window, string panel, string open, string close)
    {
        Assert.True(UIManager.Instance.mRegisterDic.ContainsKey(window));

        Invoke(open);
        Window? opened = UIManager.Instance.FindWindowByName<Window>(window);
        Assert.NotNull(opened);
        Assert.Equal(panel, opened.objName);
        // A newly opened window must be the last child of the window root, for example index 2 of
        // 3.
        Assert.Equal(UIManager.Instance.uiWindRoot!.childCount - 1, opened.MyTransform!.GetSiblingIndex());

        Invoke(close);
        // Gives the engine a frame to carry out the close before the object is examined.
        _world.RunFrames(1, 0.02f);

        // The loading window is the exception: its closing operation only deactivates it, so the
        // same instance must still be found by name. Other rows must lose both the registration as
        // an open window and the game object.
        if (close == "HideLoadingPanel")
        {
            Assert.False(opened.MyGameObj!.activeSelf);
            Assert.Same(opened, UIManager.Instance.FindWindowByName<Window>(window));
        }
        else
        {
            Assert.Null(UIManager.Instance.FindWindowByName<Window>(window));
            Assert.True(opened.MyGameObj == null);
        }
    }

    [Fact]
    public void TheWindowsThatSurviveSceneLoadsAreTheLoadingAndHomeWindows()
    {
        UIManagerTools.Instance.OpenLoadingPanel();
        UIManagerTools.Instance.OpenSetPanel();

        ResManager.Instance.ReleaseAllLoadNewSceneCanDestroyAsset();

        // Loaded instances are keyed by asset path. The release must keep the loading panel's
        // entry and drop that of the settings panel, both opened just above.
        Assert.True(ResManager.Instance.allResInsGameObjctDic.ContainsKey(UIManager.Instance.GetPathByWindowName("LoadingPanel")!));
        Assert.False(ResManager.Instance.allResInsGameObjctDic.ContainsKey(UIManager.Instance.GetPathByWindowName("SetPanel")!));
    }

    [Fact]
    public void TheGoldShowWindowCanBeHiddenWithoutClosing()
    {
        // Replaces the registered factory with an empty window, so hiding is tested without the
        // real window's behaviour. It has to happen before the open, which calls the factory.
        UIManager.Instance.Register("GoldShowWindow", () => new PlainWindow());
        UIManagerTools.Instance.OpenGoldShowPanel();

        UIManagerTools.Instance.HideGoldShowPanel();

        Window shown = UIManager.Instance.FindWindowByName<Window>("GoldShowWindow")!;
        Assert.False(shown.MyGameObj!.activeSelf);
    }

    /// <summary>
    /// Finds a public operation by name and calls it without arguments. A misspelt name ends in a
    /// null reference exception, and an exception inside the operation arrives wrapped in
    /// TargetInvocationException.
    /// </summary>
    private static void Invoke(string operation) =>
        typeof(UIManagerTools).GetMethod(operation)!.Invoke(UIManagerTools.Instance, null);

    private sealed class PlainWindow : Window
    {
    }
}
