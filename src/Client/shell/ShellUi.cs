/*
 * Builds interface nodes in layers: NewUi creates a node under its parent, Place or Stretch lays
 * it out, and Picture or Label adds the visible component. MakeButton chains these into a complete
 * button. No state is kept here; callers own what they get back.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// Small builders for the interface the shell makes in code (the overlays, the first-run panel and
/// the hot update panel), with pictures from the shell's own package.
/// </summary>
internal static class ShellUi
{
    internal static Button MakeButton(RectTransform parent, string name, string label, Vector2 position, string picture, Color plain)
    {
        RectTransform node = NewUi(name, parent);
        Place(node, position, new Vector2(200f, 60f));
        // Sliced drawing keeps the picture's borders unscaled when it is fitted to the fixed 200
        // by 60 button.
        Picture(node, picture, plain).type = Image.Type.Sliced;
        Button button = node.gameObject.AddComponent<Button>();
        Label(NewUi("Text", node), label, 28, Color.white, stretch: true);
        return button;
    }

    /// <summary>An image with a picture of the shell's package, or the plain colour when the picture is missing.</summary>
    internal static Image Picture(RectTransform node, string picture, Color plain)
    {
        Image image = node.gameObject.AddComponent<Image>();
        Sprite? sprite = ResManager.Instance.ResLoadTforAsset<Sprite>(picture, Application.streamingAssetsPath + "/GameRes/" + StartupScene.PackageName, false);
        if (sprite is null)
        {
            image.color = plain;
        }
        else
        {
            image.sprite = sprite;
            // White is the neutral tint, so the sprite shows in its own colours and the plain
            // colour is ignored.
            image.color = Color.white;
        }

        return image;
    }

    /// <summary>
    /// With stretch set, position and extent are ignored; without it, pass an extent, because the
    /// default gives the node zero size.
    /// </summary>
    internal static Text Label(RectTransform node, string text, int size, Color color, Vector2 position = default, Vector2 extent = default, bool stretch = false)
    {
        if (stretch)
        {
            Stretch(node);
        }
        else
        {
            Place(node, position, extent);
        }

        Text label = node.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        return label;
    }

    internal static RectTransform NewUi(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // False keeps the local values instead of preserving the world position, so the node takes
        // on its parent's scale.
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    internal static RectTransform Stretch(RectTransform node)
    {
        // With the anchors on the parent's opposite corners, sizeDelta is the difference from the
        // parent's size, so zero fills it exactly.
        node.anchorMin = Vector2.zero;
        node.anchorMax = Vector2.one;
        node.pivot = new Vector2(0.5f, 0.5f);
        node.anchoredPosition = Vector2.zero;
        node.sizeDelta = Vector2.zero;
        return node;
    }

    internal static void Place(RectTransform node, Vector2 position, Vector2 size)
    {
        // Both anchors meet at the parent's centre, so position is an offset from there and
        // sizeDelta is the full size.
        node.anchorMin = new Vector2(0.5f, 0.5f);
        node.anchorMax = new Vector2(0.5f, 0.5f);
        node.anchoredPosition = position;
        node.sizeDelta = size;
    }
}
