/*
 * Flattens the active scene hierarchy into lists for pointer hits and for drawing. Collect empties
 * the lists it is given and starts Visit at each root with the canvas frame, no clip, full opacity
 * and raycasts on; Visit records the node, then recurses into its children. Clip, alpha and
 * raycasts are passed by value, so what a node changes reaches its descendants but not its
 * siblings.
 */
namespace Gomoku.Engine.UI;

/// <summary>
/// The user interface in draw order (scenes in load order, depth first, later siblings on
/// top), with each node's canvas rectangle, fade and clip.
/// </summary>
internal static class UiTree
{
    public readonly record struct Node(RectTransform Transform, Rect Rect, Rect Clip, bool Catches);

    public readonly record struct Drawable(Graphic Graphic, Rect Rect, Rect Clip, float Alpha, float Scale);

    /// <summary>
    /// Reaches from -1,000,000 to 1,000,000 on both axes, so intersecting it with a mask inside
    /// that span gives the mask's own rect.
    /// </summary>
    private static readonly Rect s_noClip = new(-1e6f, -1e6f, 2e6f, 2e6f);

    /// <summary>Fills <paramref name="nodes"/> (for the pointer) and/or <paramref name="drawables"/> (for drawing).</summary>
    public static void Collect(List<Node>? nodes, List<Drawable>? drawables)
    {
        nodes?.Clear();
        drawables?.Clear();
        foreach (SceneData scene in World.OrderedScenes())
        {
            foreach (Transform root in scene.Roots)
            {
                Visit(root, UiFrame.Canvas, s_noClip, 1f, true, nodes, drawables);
            }
        }
    }

    private static void Visit(Transform t, in UiFrame parentFrame, Rect clip, float alpha, bool raycasts, List<Node>? nodes, List<Drawable>? drawables)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }

        UiFrame frame = parentFrame;
        if (t is RectTransform rt)
        {
            frame = rt.ComputeFrame(parentFrame);
            Rect rect = frame.WorldRect;
            bool catches = false;
            List<Component> components = go.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                switch (c)
                {
                    case CanvasGroup g when g.enabled:
                        // Fades multiply down the tree: a group of 0.5 inside one of 0.4 gives
                        // 0.2.
                        alpha *= g.alpha;
                        raycasts &= g.blocksRaycasts;
                        break;
                    case Selectable s when s.enabled:
                        catches = true;
                        break;
                    case Graphic gr when gr.enabled:
                        catches |= gr.raycastTarget;
                        drawables?.Add(new Drawable(gr, rect, clip, alpha, MathF.Abs(frame.Scale.y)));
                        break;
                }
            }

            nodes?.Add(new Node(rt, rect, clip, catches && raycasts && alpha > 0f));
            // The clip narrows only after this node and its graphics were recorded, so a mask cuts
            // its children and not itself.
            if (go.GetComponent<RectMask2D>() is { enabled: true })
            {
                clip = Intersect(clip, rect);
            }
        }
        else
        {
            // A plain Transform has no rect: its children restart from the canvas frame but keep
            // the clip, alpha and raycasts.
            frame = UiFrame.Canvas;
        }

        List<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], frame, clip, alpha, raycasts, nodes, drawables);
        }
    }

    /// <summary>
    /// Rects that don't overlap give a maximum below the minimum: x ranges 0..100 and 150..200
    /// yield xMin 150 and xMax 100.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMaxRect(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));
}
