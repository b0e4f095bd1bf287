/*
 * Checks the geometry that UI and input depend on, with expected numbers worked out by hand. The
 * first test follows a rectangle through anchors, pivot and a scaled parent; the second sends a
 * world point to the screen and back as a ray against a box collider. The last compares lookup by
 * path from the scene with lookup from a transform, where inactive objects make the difference.
 */
using Gomoku.Engine;

namespace Engine.Tests;

public sealed class LayoutAndCameraTests : WorldFixture
{
    [Fact]
    public void RectanglesFollowAnchorsPivotAndParentScale()
    {
        var root = new GameObject("UIRoot", typeof(RectTransform));
        var rootRt = (RectTransform)root.transform;
        rootRt.sizeDelta = new Vector2(100f, 100f); // a UI root covers the canvas whatever its size
        Assert.Equal(new Rect(0f, 0f, 1280f, 720f), rootRt.WorldRect);
        var panel = new GameObject("panel", typeof(RectTransform));
        panel.transform.SetParent(root.transform, false);
        var panelRt = (RectTransform)panel.transform;
        panelRt.anchorMin = Vector2.zero;
        panelRt.anchorMax = Vector2.one;
        panelRt.sizeDelta = Vector2.zero;
        var child = new GameObject("corner", typeof(RectTransform));
        child.transform.SetParent(panel.transform, false);
        var rt = (RectTransform)child.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(1f, 1f);
        rt.anchoredPosition = new Vector2(-10f, -20f);
        rt.sizeDelta = new Vector2(100f, 50f);

        // The panel fills the 1280 × 720 canvas, so the anchor is its corner (1280, 720). The
        // offset puts the pivot at (1270, 700), and as the pivot is the rectangle's own far
        // corner, taking off the size gives (1170, 650).
        Assert.Equal(new Rect(1170f, 650f, 100f, 50f), rt.WorldRect);

        panelRt.localScale = new Vector3(0.5f, 0.5f, 1f);
        Rect scaled = rt.WorldRect;
        // The panel shrinks about its centre (640, 360). The child's near corner was 1170 - 640 =
        // 530 and 650 - 360 = 290 away from it, which halves to 265 and 145, as does the size.
        Assert.Equal(new Rect(640f + 265f, 360f + 145f, 50f, 25f), scaled);

        rt.localPosition = Vector3.zero; // the pivot moves onto the parent's pivot
        Assert.Equal(new Vector2(0f, 0f), (Vector2)rt.localPosition);
        Assert.Equal(new Vector3(640f, 360f, 0f), rt.position);
    }

    [Fact]
    public void PointerRayHitsTheBoardColliderInBoardCoordinates()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 9f;
        camGo.transform.position = new Vector3(7f, 7f, -10f);
        var board = new GameObject("Board");
        BoxCollider box = board.AddComponent<BoxCollider>();
        box.center = new Vector3(7f, 7f, 0f);
        box.size = new Vector3(16f, 16f, 0.2f);

        // Going from world to screen and back through the ray must return to (3, 12), whatever the
        // pixel position in between.
        Vector3 screen = cam.WorldToScreenPoint(new Vector3(3f, 12f, 0f));
        Assert.True(Physics.Raycast(Camera.main!.ScreenPointToRay(screen), out RaycastHit hit));
        Assert.Equal(3f, hit.point.x, 3);
        Assert.Equal(12f, hit.point.y, 3);
        Assert.Same(box, hit.collider);

        // The view reaches from y = -2 to 16 (7 ± 9) while the box covers only -1 to 15, so a
        // pixel beside the corner misses it.
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector3(2f, 2f, 0f)), out _));
        // The same screen point hit before, so the miss below can only come from the board being
        // inactive.
        board.SetActive(false);
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(screen), out _));
    }

    [Fact]
    public void FindByPathSeesOnlyActiveObjectsButTransformFindSeesAll()
    {
        var shell = new GameObject("Shell");
        var ui = new GameObject("UIRoot");
        ui.transform.SetParent(shell.transform);
        var gobug = new GameObject("Gobug");
        gobug.transform.SetParent(ui.transform);
        gobug.SetActive(false);

        Assert.Same(ui, GameObject.Find("UIRoot"));
        Assert.Same(ui, GameObject.Find("/Shell/UIRoot"));
        Assert.Null(GameObject.Find("UIRoot/Gobug"));
        Assert.Same(gobug.transform, shell.transform.Find("UIRoot/Gobug"));
        Assert.Null(shell.transform.Find("UIRoot/Missing"));
    }
}
