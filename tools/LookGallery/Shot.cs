using Gomoku.Engine;

namespace Gomoku.LookGallery;

/// <summary>
/// One picture: which panel to show, from which package, and how to fill it first; with the
/// board of the fight scene under it, or over the lobby as the pop-ups are seen in the game,
/// and, for a notice that opens over another window, that window (package/panel) between them.
/// </summary>
internal sealed record Shot(string File, string Package, string Panel, Action<PanelView, Gallery>? Prepare = null, bool WithBoard = false, bool OverLobby = false, string? Under = null);

/// <summary>A shown panel instance, with helpers to put sample contents into it by node name.</summary>
internal sealed class PanelView
{
    public PanelView(GameObject root) => Root = root;

    public GameObject Root { get; }

    public Transform? Node(string name) => Find(Root.transform, name);

    public void Text(string name, string text)
    {
        if (Node(name)?.GetComponent<Engine.UI.Text>() is { } widget)
        {
            widget.text = text;
        }
    }

    public void Show(string name, bool shown)
    {
        Node(name)?.gameObject.SetActive(shown);
    }

    public void Value(string name, float value)
    {
        if (Node(name)?.GetComponent<Engine.UI.Slider>() is { } slider)
        {
            slider.value = value;
        }
    }

    public void Input(string name, string text)
    {
        if (Node(name)?.GetComponent<Engine.UI.InputField>() is { } field)
        {
            field.text = text;
        }
    }

    public void Tick(string name, bool on)
    {
        if (Node(name)?.GetComponent<Engine.UI.Toggle>() is { } toggle)
        {
            toggle.isOn = on;
        }
    }

    public void Sprite(string name, Sprite? sprite)
    {
        if (sprite is not null && Node(name)?.GetComponent<Engine.UI.Image>() is { } image)
        {
            image.sprite = sprite;
        }
    }

    public static Transform? Find(Transform root, string name)
    {
        foreach (Transform child in root)
        {
            if (child.name == name)
            {
                return child;
            }
            if (Find(child, name) is { } hit)
            {
                return hit;
            }
        }
        return null;
    }
}
