/*
 * Opens windows in a fresh shell world and checks what appears. The theory takes its rows from a
 * catalogue shared with another test class; each row names a window, its panel component and the
 * method that opens it, which is called by reflection. After two frames it finds the window,
 * checks the component's public engine-object fields and reads the warnings logged since the
 * opening. The second test measures one notice: its text must lie within its card, and the card's
 * centre pixel must be practically opaque.
 */
using System.Reflection;
using Gomoku.Client;
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;

namespace Client.Tests;

/// <summary>
/// Every window of the catalogue, opened as the game opens it, shows its styled panel with every
/// widget field of the panel component bound, and its pictures loaded.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class LookCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each catalogue row runs in a
    /// world of its own.
    /// </summary>
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public LookCatalogueTests()
    {
        EngineLog.EchoToConsole = false;
        _world.InstallShippedStores();
        _world.StartWindowManager();
        // Windows play their sounds when they open, as in the game.
        _world.StartAudio();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [MemberData(nameof(UiCatalogueTests.Catalogue), MemberType = typeof(UiCatalogueTests))]
    public void EveryWindowOpensWithItsPanelFullyBound(string window, string panel, string open, string close)
    {
        // The shared rows carry four values and the signature must match them, so the closing
        // method's name is accepted and discarded.
        _ = close;
        Assert.True(UIManager.Instance.mRegisterDic.ContainsKey(window), $"{window} is not registered");
        // Taken before the opening call, so lines logged while the world was being set up don't
        // count against this panel.
        int firstLine = EngineLog.Count;
        // The name must belong to a public method without parameters; an unknown name ends in a
        // null reference here, before any window is looked for.
        typeof(UIManagerTools).GetMethod(open)!.Invoke(UIManagerTools.Instance, null);
        _world.RunFrames(2, 0.02f);

        Window? opened = UIManager.Instance.FindWindowByName<Window>(window);
        Assert.NotNull(opened);
        Type componentType = typeof(UIManager).Assembly.GetType("Gomoku.Client." + panel)!;
        Component? component = opened.MyGameObj!.GetComponent(componentType);
        Assert.NotNull(component);
        string[] unbound = componentType.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(Object).IsAssignableFrom(f.FieldType))
            .Where(f => f.GetValue(component) is not Object bound || bound == null)
            .Select(f => f.Name)
            .ToArray();
        Assert.True(unbound.Length == 0, $"{panel}: {string.Join(", ", unbound)} not bound");

        // Building the panel named no property, path or picture that is not there.
        string[] prefabComplaints = EngineLog.Since(firstLine)
            .Where(l => l.Level != LogType.Log && l.Text.StartsWith("Prefab ", StringComparison.Ordinal))
            .Select(l => l.Text)
            .ToArray();
        Assert.True(prefabComplaints.Length == 0, string.Join("\n", prefabComplaints));
    }

    [Fact]
    public void TheBoxRewardNoticeIsWrittenOnAnOpaqueCard()
    {
        // It opens over the shop, whose chest picture and captions would show through a see-through card.
        UIManagerTools.Instance.OpenGetBaoXiangPanel();
        _world.RunFrames(2, 0.02f);
        GameObject panel = UIManager.Instance.FindWindowByName<Window>("GetBaoXiangWindow")!.MyGameObj!;
        var text = (RectTransform)panel.GetComponent<GetBaoXiangPanel>()!.showTx!.transform;
        var card = (RectTransform)PanelChild(panel.transform, "Card");

        // Both rectangles are measured relative to their parent, so comparing their edges needs
        // the same parent.
        Assert.Same(card.parent, text.parent);
        (float left, float top, float right, float bottom) = Edges(card);
        (float textLeft, float textTop, float textRight, float textBottom) = Edges(text);
        Assert.True(left <= textLeft && right >= textRight && top >= textTop && bottom <= textBottom, "the text runs off its card");

        var image = card.GetComponent<Gomoku.Engine.UI.Image>()!;
        Texture2D picture = image.sprite!.texture;
        (byte[] rgba, int width, int height) = Gomoku.Engine.Rendering.ImageDecoder.Decode(picture.EncodedBytes!)!.Value;
        Assert.Equal(picture.width, width);
        // Four bytes per pixel with alpha last: in a picture 100 wide and 50 high the index is (25
        // * 100 + 50) * 4 + 3 = 10203.
        byte centreAlpha = rgba[(picture.height / 2 * width + picture.width / 2) * 4 + 3];
        // The image's tint multiplies the pixel's alpha, so either can make the card see-through.
        // With a tint alpha of 1, a pixel alpha of 253 gives 0.992 and passes, while 252 gives
        // 0.988 and fails.
        float alpha = centreAlpha / 255f * image.color.a;
        Assert.True(alpha >= 0.99f, $"the card behind the notice is see-through (alpha {alpha})");
    }

    /// <summary>
    /// Returns the first match and throws when there is none, so a renamed child fails the test by
    /// name.
    /// </summary>
    private static Transform PanelChild(Transform root, string name)
    {
        foreach (Transform child in root)
        {
            if (child.name == name)
            {
                return child;
            }
        }
        throw new InvalidOperationException($"no child {name}");
    }

    /// <summary>
    /// Works with y pointing up and takes sizeDelta as the full size, which holds when the anchors
    /// meet in one point. Position (10, 20), a centred pivot and size (100, 40) give left -40, top
    /// 40, right 60, bottom 0.
    /// </summary>
    private static (float Left, float Top, float Right, float Bottom) Edges(RectTransform rect)
    {
        float left = rect.anchoredPosition.x - rect.pivot.x * rect.sizeDelta.x;
        float bottom = rect.anchoredPosition.y - rect.pivot.y * rect.sizeDelta.y;
        return (left, bottom + rect.sizeDelta.y, left + rect.sizeDelta.x, bottom);
    }
}
