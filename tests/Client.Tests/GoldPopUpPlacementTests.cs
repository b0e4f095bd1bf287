/*
 * Loads the gold pop-up together with a box window and fails if the gain's rectangle covers any
 * text there, so a layout change to either panel can break it.
 */
using Gomoku.Client;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class GoldPopUpPlacementTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public GoldPopUpPlacementTests()
    {
        _world.InstallShippedStores();
        _world.StartWindowManager();
    }

    public void Dispose() => _world.Dispose();

    // The gain pops up while the shop and the box window stay open; it must not sit on their titles or captions.
    [Theory]
    [InlineData("GoldBoxPanel")]
    [InlineData("GoldVideoPanel")]
    public void TheGoldGainStaysClearOfEveryTextOfTheBoxWindows(string underneath)
    {
        GameObject dialog = Load(underneath);
        GameObject popUp = Load("GoldShowPanel");
        Rect gain = ((RectTransform)popUp.transform.Find("GainBg")!).WorldRect;

        // Empty texts show nothing and are skipped. Name and content are collected so that a
        // failure says which text is covered.
        string[] covered = dialog.GetComponentsInChildren<Text>()
            .Where(t => t.text.Length > 0 && Overlaps(gain, ((RectTransform)t.transform).WorldRect))
            .Select(t => t.gameObject.name + " \"" + t.text + "\"")
            .ToArray();

        Assert.Empty(covered);
    }

    /// <summary>
    /// Both panels hang from the same root, so their world rectangles can be compared.
    /// </summary>
    private static GameObject Load(string panel) =>
        ResManager.Instance.ResLoadInstanceGameObjct(panel, UIManager.Instance.GetPathByWindowName(panel)!, true, UIManager.Instance.uiWindRoot)!;

    /// <summary>
    /// The comparisons are strict: one rectangle ending at 10 and another starting at 10 only touch
    /// and do not overlap.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) =>
        a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
}
