/*
 * Tests ScrollList on a hand-built view with rows of fixed height. Build makes the hierarchy and
 * attaches the list; a test then steps a frame so the rows are laid out before it reads positions.
 * The drag tests inject a press and moves at the view's centre, with a frame after each, and
 * compare the offset with the range the content allows.
 */
using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

/// <summary>The ranking list's rows: stacked from the top, scrolled by a drag, never past either end.</summary>
[Collection(ClientWorldCollection.Name)]
public sealed class LookScrollListTests : IDisposable
{
    private const float RowHeight = 68f;
    private const float Spacing = 4f;
    private const float ViewHeight = 436f;

    public LookScrollListTests()
    {
        EngineHost.ResetWorld();
        EngineLog.EchoToConsole = false;
    }

    public void Dispose() => EngineHost.ResetWorld();

    [Fact]
    public void RowsStackFromTheTopWithTheirSpacing()
    {
        (ScrollList list, RectTransform content) = Build(rows: 10);
        EngineHost.Step(1, 0.02f);

        for (int i = 0; i < 10; i++)
        {
            var row = (RectTransform)content.GetChild(i);
            // y points up and the content hangs from its top edge, so rows go down in negative
            // steps of 72: row 3 sits at -216.
            Assert.Equal(new Vector2(0f, -i * (RowHeight + Spacing)), row.anchoredPosition);
        }
        // The spacing counts between rows and not after the last one: 680 + 36 = 716.
        Assert.Equal(10 * RowHeight + 9 * Spacing, list.ContentHeight);
        Assert.Equal(0f, list.Offset);
    }

    [Fact]
    public void AHiddenRowLeavesNoGap()
    {
        (_, RectTransform content) = Build(rows: 3);
        content.GetChild(1).gameObject.SetActive(false);
        EngineHost.Step(1, 0.02f);

        // The third row takes the second slot, at -72 instead of -144, because a hidden row gives
        // up its spacing as well as its height.
        Assert.Equal(new Vector2(0f, -(RowHeight + Spacing)), ((RectTransform)content.GetChild(2)).anchoredPosition);
    }

    [Fact]
    public void DraggingUpScrollsAndStopsAtTheLastRow()
    {
        (ScrollList list, RectTransform content) = Build(rows: 10);
        EngineHost.Step(1, 0.02f);
        Rect view = ((RectTransform)list.transform).WorldRect;
        // The centre is surely inside the view, so the press lands on the list.
        var start = new Vector2(view.center.x, view.center.y);

        EngineHost.InjectPress(start);
        EngineHost.Step(1, 0.02f);
        EngineHost.InjectMove(start + new Vector2(0f, 100f));
        EngineHost.Step(1, 0.02f);
        // The content follows the pointer one to one: 100 up gives offset 100 and raises the
        // content by the same amount. The last argument compares to three decimals.
        Assert.Equal(100f, list.Offset, 3);
        Assert.Equal(100f, content.anchoredPosition.y, 3);

        EngineHost.InjectMove(start + new Vector2(0f, 2000f));
        EngineHost.Step(1, 0.02f);
        EngineHost.InjectRelease(start + new Vector2(0f, 2000f));
        EngineHost.Step(1, 0.02f);
        // The pointer went 2000 up, but the offset stops where the last row meets the view's lower
        // edge: 716 - 436 = 280. The release must not change that.
        Assert.Equal(list.ContentHeight - ViewHeight, list.Offset, 3);
    }

    [Fact]
    public void AShortListDoesNotScroll()
    {
        (ScrollList list, _) = Build(rows: 3);
        // Three rows take 3 * 68 + 2 * 4 = 212, less than the view's 436, so there is no distance
        // to scroll and the drag must leave the offset at 0.
        EngineHost.Step(1, 0.02f);
        Rect view = ((RectTransform)list.transform).WorldRect;
        var start = new Vector2(view.center.x, view.center.y);

        EngineHost.InjectPress(start);
        EngineHost.Step(1, 0.02f);
        EngineHost.InjectMove(start + new Vector2(0f, 150f));
        EngineHost.Step(1, 0.02f);

        Assert.Equal(0f, list.Offset);
    }

    private static (ScrollList List, RectTransform Content) Build(int rows)
    {
        // A root layout node covers the canvas; the view is a rectangle inside it, as in the panel.
        var root = new GameObject("UIRoot", typeof(RectTransform));
        var viewObject = new GameObject("RankView", typeof(RectTransform));
        var view = (RectTransform)viewObject.transform;
        view.SetParent(root.transform, false);
        view.sizeDelta = new Vector2(780f, ViewHeight);
        var contentObject = new GameObject("uiItemParent", typeof(RectTransform));
        var content = (RectTransform)contentObject.transform;
        content.SetParent(view, false);
        // Anchors and pivot share the top left corner, so a scroll offset shows up directly as the
        // content's y position.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0f, 1f);
        content.sizeDelta = new Vector2(780f, ViewHeight);
        for (int i = 0; i < rows; i++)
        {
            var row = (RectTransform)new GameObject("item", typeof(RectTransform)).transform;
            row.SetParent(content, false);
            row.sizeDelta = new Vector2(780f, RowHeight);
        }
        // The list gets its content and spacing after it is attached, and the rows are not placed
        // here, so callers must step a frame before reading positions.
        ScrollList list = viewObject.AddComponent<ScrollList>();
        list.content = content;
        list.spacing = Spacing;
        return (list, content);
    }
}
