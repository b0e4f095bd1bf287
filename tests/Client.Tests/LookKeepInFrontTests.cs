/*
 * Checks how KeepInFront orders overlays among their siblings, where a higher index is drawn later
 * and so on top. The constructor puts two overlays under one root; each test adds a window after
 * them, steps the engine so the component can act, and compares sibling indexes. The world is
 * reset before and after each test, so no objects carry over.
 */
using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

/// <summary>The message and reconnect overlays stay over windows that open after them.</summary>
[Collection(ClientWorldCollection.Name)]
public sealed class LookKeepInFrontTests : IDisposable
{
    private readonly Transform _windRoot;
    private readonly GameObject _notice;
    private readonly GameObject _reconnect;

    public LookKeepInFrontTests()
    {
        EngineHost.ResetWorld();
        EngineLog.EchoToConsole = false;
        _windRoot = new GameObject("WindRoot", typeof(RectTransform)).transform;
        _notice = Child("Gobug");
        _notice.AddComponent<KeepInFront>();
        _reconnect = Child("chongLianPanel");
        _reconnect.AddComponent<KeepInFront>();
    }

    public void Dispose() => EngineHost.ResetWorld();

    [Fact]
    public void AWindowOpenedAfterTheNoticeIsDrawnUnderIt()
    {
        // With the other overlay hidden, the notice has no rival for the last place, so its exact
        // index can be checked.
        _reconnect.SetActive(false);
        GameObject window = Child("WZQFightPanel");
        window.transform.SetAsLastSibling();
        EngineHost.Step(1, 0.02f);

        Assert.Equal(_windRoot.childCount - 1, _notice.transform.GetSiblingIndex());
        Assert.True(window.transform.GetSiblingIndex() < _notice.transform.GetSiblingIndex());
    }

    [Fact]
    public void TwoOverlaysKeepTheirOrderOverTheWindows()
    {
        Child("WZQHomePanel").transform.SetAsLastSibling();
        EngineHost.Step(1, 0.02f);
        // Recorded after the first step has lifted both overlays. The three further frames would
        // reveal the two trading places, each trying to be last.
        int notice = _notice.transform.GetSiblingIndex();
        int reconnect = _reconnect.transform.GetSiblingIndex();
        EngineHost.Step(3, 0.02f);

        Assert.Equal((notice, reconnect), (_notice.transform.GetSiblingIndex(), _reconnect.transform.GetSiblingIndex()));
        // Either overlay may be on top. With three children, the pair must hold indexes 2 and 1,
        // which leaves 0 for the window.
        Assert.Equal(_windRoot.childCount - 1, Math.Max(notice, reconnect));
        Assert.Equal(_windRoot.childCount - 2, Math.Min(notice, reconnect));
    }

    [Fact]
    public void AHiddenOverlayStaysWhereItIs()
    {
        _notice.SetActive(false);
        _reconnect.SetActive(false);
        // The window is added last and so starts on top; a hidden overlay that still moved itself
        // would push it down.
        GameObject window = Child("UserCenterPanel");
        EngineHost.Step(2, 0.02f);

        Assert.Equal(_windRoot.childCount - 1, window.transform.GetSiblingIndex());
    }

    private GameObject Child(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(_windRoot, false);
        return go;
    }
}
