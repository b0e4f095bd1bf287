/*
 * Checks how scenes are loaded and swapped: progress over frames, the hold before activation, what
 * survives, and building a tree from JSON. Each test registers a scene under a name, except the
 * one for unknown names, and then starts the load. Loading moves on only as EngineHost.Step runs
 * frames, so tests control exactly how far it has come.
 */
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;

namespace Engine.Tests;

public sealed class SceneLoadingTests : WorldFixture
{
    [Fact]
    public void LoadReportsProgressHoldsAtNinetyPercentAndKeepsSurvivors()
    {
        SceneManager.RegisterScene("Next", _ => new GameObject("NextRoot"), loadFrames: 3);
        var kept = new GameObject("Kept");
        Object.DontDestroyOnLoad(kept);
        var replaced = new GameObject("Replaced");

        AsyncOperation op = SceneManager.LoadSceneAsync("Next")!;
        // Without this the load would activate the scene by itself; now it stops at 0.9 until the
        // flag is set again.
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            EngineHost.Step(0.1f);
            seen.Add(op.progress);
        }

        // Three load frames share the 0.9, so each adds 0.3; the other three steps show the hold.
        // Rounding removes float noise from the comparison.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f }, seen.Select(static p => MathF.Round(p, 3)));
        Assert.False(op.isDone);
        Assert.False(replaced == null);

        bool completed = false;
        // Added while the operation is still pending, so the handler has to run during the step
        // that activates the scene.
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        EngineHost.Step(0.1f);

        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.sceneCount); // the old scene is gone
        Assert.True(replaced == null);
        Assert.False(kept == null);
        Assert.NotNull(GameObject.Find("NextRoot"));
        Assert.Same(kept, GameObject.Find("Kept"));
    }

    [Fact]
    public void SceneReadyAtOnceShowsNinetyPercentBeforeTheFirstFrame()
    {
        SceneManager.RegisterScene("Quick", _ => { }, loadFrames: 0);
        AsyncOperation op = SceneManager.LoadSceneAsync("Quick")!;
        op.allowSceneActivation = false;
        // No step has been taken: with zero load frames, the progress is at the hold value
        // straight after the call.
        Assert.Equal(0.9f, op.progress);
    }

    [Fact]
    public void UnknownSceneGivesNoOperationAndAnErrorLine()
    {
        // An unknown name gives null rather than an exception, and the logged error names the
        // scene.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Contains(Errors(), static e => e.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void SceneFromJsonBuildsItsTreeAndWakesComponentsAfterBinding()
    {
        // The label path is relative to Shell and names an object that appears later in the JSON,
        // so it can be resolved only once the whole tree exists.
        SceneManager.RegisterSceneJson("Json", """
            {"roots": [
              {"name": "Shell", "components": [{"type": "Engine.Tests.PanelProbe", "fields": {"label": "UIRoot/Title"}}],
               "children": [{"name": "UIRoot", "rect": {"anchorMin": [0,0], "anchorMax": [1,1], "size": [0,0]},
                             "children": [{"name": "Title", "rect": {"size": [200, 40]}, "components": [{"type": "Text", "text": "你好", "fontSize": 30}]}]}]}
            ]}
            """, loadFrames: 1);
        SceneManager.LoadScene("Json");
        EngineHost.Step(0.1f);

        PanelProbe probe = GameObject.Find("Shell")!.GetComponent<PanelProbe>()!;
        // PanelProbe copies the label's text in Awake, so this would be null had the field been
        // bound after waking.
        Assert.Equal("你好", probe.TextSeenInAwake);
        Assert.Equal(30, probe.label!.fontSize);
        Assert.Same(GameObject.Find("Shell/UIRoot/Title"), probe.label.gameObject);
    }
}
