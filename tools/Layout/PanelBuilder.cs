namespace Gomoku.Layout;

/// <summary>
/// Builds one panel prefab. Positions are given as the designer thinks of them: x and y of the
/// top-left corner inside the parent, in canvas pixels, y growing downwards. Every node is
/// anchored at its parent's top-left corner, so the numbers land unchanged on the 1280 × 720 canvas.
/// The panel component's fields are the nodes named after them; <see cref="Finish"/> checks
/// that each one exists and records its path.
/// </summary>
internal sealed class PanelBuilder
{
    public const float CanvasWidth = 1280f;
    public const float CanvasHeight = 720f;

    private readonly string[] _fields;

    public PanelBuilder(string panelName, string package, string[] fields)
    {
        Package = package;
        _fields = fields;
        Root = new Node(panelName);
        Stretch(Root, CanvasWidth, CanvasHeight);
    }

    public string Package { get; }

    public Node Root { get; }

    /// <summary>An empty node filling its parent.</summary>
    public Node Full(Node parent, string name, bool active = true)
    {
        var node = new Node(name) { Active = active };
        Stretch(node, parent.Width, parent.Height);
        return parent.Add(node);
    }

    /// <summary>An empty node at a rectangle of its parent.</summary>
    public Node Group(Node parent, string name, float x, float y, float w, float h, bool active = true)
    {
        var node = new Node(name) { Active = active };
        Place(node, x, y, w, h);
        return parent.Add(node);
    }

    /// <summary>A picture. <paramref name="blocks"/> makes it catch the pointer, as a dialog's backdrop does.</summary>
    public Node Image(Node parent, string name, string sprite, float x, float y, float w, float h, float[]? color = null, bool blocks = false)
    {
        Node node = Group(parent, name, x, y, w, h);
        AddImage(node, sprite, color, blocks);
        return node;
    }

    /// <summary>A full-parent picture, such as a background.</summary>
    public Node Backdrop(Node parent, string name, string sprite, float[]? color = null, bool blocks = true)
    {
        Node node = Full(parent, name);
        AddImage(node, sprite, color, blocks);
        return node;
    }

    public Node Text(Node parent, string name, string text, float x, float y, float w, float h, int size, float[] color, string alignment = "MiddleCenter")
    {
        Node node = Group(parent, name, x, y, w, h);
        AddText(node, text, size, color, alignment);
        return node;
    }

    /// <summary>
    /// A fixed text with a soft dark copy just below it, so it stays readable on a busy background.
    /// Only for texts the game never changes: the copy would not follow.
    /// </summary>
    public Node ShadowedText(Node parent, string name, string text, float x, float y, float w, float h, int size, float[] color, string alignment = "MiddleCenter")
    {
        float drop = MathF.Max(2f, size / 24f);
        Text(parent, name + "Shadow", text, x + drop * 0.5f, y + drop, w, h, size, [0f, 0f, 0f, 0.55f], alignment);
        return Text(parent, name, text, x, y, w, h, size, color, alignment);
    }

    /// <summary>A button: its picture and a centred label.</summary>
    public Node Button(Node parent, string name, string sprite, string label, float x, float y, float w, float h, int labelSize = 26, float[]? labelColor = null)
    {
        Node node = Image(parent, name, sprite, x, y, w, h, blocks: true);
        node.AddComponent("Button").Set("interactable", true);
        if (label.Length > 0)
        {
            // The label sits a little above centre: the bottom 4–6 px of a button picture are its raised edge.
            Node text = Group(node, "Text", 0, 0, w, h - 5);
            AddText(text, label, labelSize, labelColor ?? Palette.White, "MiddleCenter");
            text.Components[0].Set("raycastTarget", false);
        }
        return node;
    }

    /// <summary>A button that reads as a link: no picture of its own, only coloured text.</summary>
    public Node LinkButton(Node parent, string name, string label, float x, float y, float w, float h, int size, float[] color)
    {
        Node node = Image(parent, name, "white", x, y, w, h, Palette.Clear, blocks: true);
        node.AddComponent("Button").Set("interactable", true);
        Node text = Group(node, "Text", 0, 0, w, h);
        AddText(text, label, size, color, "MiddleCenter");
        text.Components[0].Set("raycastTarget", false);
        return node;
    }

    /// <summary>A text-entry field on the input picture, with its text and placeholder children.</summary>
    public Node Input(Node parent, string name, string placeholder, float x, float y, float w, float h, string contentType = "Standard", int characterLimit = 0, int size = 24)
    {
        Node node = Image(parent, name, "input_field", x, y, w, h, blocks: true);
        Node hint = Group(node, "Placeholder", 14, 0, w - 28, h);
        AddText(hint, placeholder, size, Palette.Hex("9A8A76"), "MiddleLeft");
        Node text = Group(node, "Text", 14, 0, w - 28, h);
        AddText(text, string.Empty, size, Palette.Ink, "MiddleLeft");
        node.AddComponent("InputField")
            .Set("contentType", contentType)
            .Set("characterLimit", characterLimit)
            .Set("textComponent", "Text")
            .Set("placeholder", "Placeholder");
        return node;
    }

    /// <summary>A check box toggle: the box picture and the tick shown while it is on.</summary>
    public Node Toggle(Node parent, string name, float x, float y, float size, bool isOn)
    {
        Node node = Group(parent, name, x, y, size, size);
        Node background = Image(node, "Background", "check_off", 0, 0, size, size, blocks: true);
        Image(background, "Checkmark", "check_on", 0, 0, size, size);
        node.AddComponent("Toggle")
            .Set("isOn", isOn)
            .Set("targetGraphic", "Background")
            .Set("graphic", "Background/Checkmark");
        return node;
    }

    /// <summary>
    /// A horizontal bar from 0 to 1: the track fills the bar, the fill's right edge and the
    /// knob's centre follow the value (the slider moves their anchors).
    /// </summary>
    public Node Slider(Node parent, string name, float x, float y, float w, float h, float value, bool knob = true)
    {
        Node node = Group(parent, name, x, y, w, h);
        Node track = Full(node, "Background");
        AddImage(track, "slider_track", null, knob);
        Node fillArea = Full(node, "Fill Area");
        Node fill = Full(fillArea, "Fill");
        fill.AnchorMax = [value, 1f];
        AddImage(fill, "slider_fill", null, false);
        Component slider = node.AddComponent("Slider")
            .Set("minValue", 0f)
            .Set("maxValue", 1f)
            .Set("value", value)
            .Set("fillRect", "Fill Area/Fill");
        if (knob)
        {
            Node area = Full(node, "Handle Slide Area");
            var handle = new Node("Handle")
            {
                AnchorMin = [value, 0f],
                AnchorMax = [value, 1f],
                Pivot = [0.5f, 0.5f],
                Position = [0f, 0f],
                // As tall as twice the track: its anchors span the track, the size adds the rest.
                Size = [h * 2f, h],
                Width = h * 2f,
                Height = h * 2f,
            };
            area.Add(handle);
            AddImage(handle, "slider_knob", null, true);
            slider.Set("handleRect", "Handle Slide Area/Handle").Set("interactable", true);
        }
        else
        {
            slider.Set("interactable", false);
        }
        return node;
    }

    /// <summary>A dialog picture with its title on the title band.</summary>
    public Node Dialog(Node parent, string name, string sprite, string title, float x, float y, float w, float h, bool active = true)
    {
        Node node = Image(parent, name, sprite, x, y, w, h, blocks: true);
        node.Active = active;
        Text(node, "Title", title, 0, 10, w, 64, 32, Palette.Cream);
        return node;
    }

    /// <summary>Checks the pictures of a prefab that carries no panel component.</summary>
    public Node FinishPlain()
    {
        CheckSprites();
        return Root;
    }

    /// <summary>Attaches the panel component with every field's path; throws when a field has no node.</summary>
    public Node Finish(string componentType)
    {
        var paths = new List<(string Field, string Path)>();
        var byName = Root.Descendants().GroupBy(n => n.Name).ToDictionary(g => g.Key, g => g.ToList());
        foreach (string field in _fields)
        {
            if (!byName.TryGetValue(field, out List<Node>? nodes))
            {
                throw new InvalidOperationException($"{Root.Name}: no node for field {field}");
            }
            if (nodes.Count > 1)
            {
                throw new InvalidOperationException($"{Root.Name}: more than one node named {field}");
            }
            paths.Add((field, nodes[0].PathFrom(Root)));
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (field, path) in paths)
        {
            fields[field] = path;
        }
        Root.AddComponent(componentType).Set("fields", fields);
        CheckSprites();
        return Root;
    }

    /// <summary>The folder the package's pictures are in, for checking that every named picture exists.</summary>
    public static string? AssetsFolder { get; set; }

    private void CheckSprites()
    {
        if (AssetsFolder is null)
        {
            return;
        }
        foreach (Node node in Root.Descendants().Prepend(Root))
        {
            foreach (Component c in node.Components)
            {
                if (c.Values.TryGetValue("sprite", out object? sprite) && sprite is string name
                    && !File.Exists(Path.Combine(AssetsFolder, Package, name + ".png")))
                {
                    throw new InvalidOperationException($"{Root.Name}: picture {Package}/{name} does not exist (run tools/ArtGen)");
                }
            }
        }
    }

    private static void AddImage(Node node, string sprite, float[]? color, bool blocks)
    {
        node.AddComponent("Image")
            .Set("sprite", sprite)
            .Set("color", color ?? Palette.White)
            .Set("raycastTarget", blocks);
    }

    private static void AddText(Node node, string text, int size, float[] color, string alignment)
    {
        node.AddComponent("Text")
            .Set("text", text)
            .Set("fontSize", size)
            .Set("color", color)
            .Set("alignment", alignment)
            .Set("raycastTarget", false);
    }

    private static void Stretch(Node node, float width, float height)
    {
        node.AnchorMin = [0f, 0f];
        node.AnchorMax = [1f, 1f];
        node.Pivot = [0.5f, 0.5f];
        node.Position = [0f, 0f];
        node.Size = [0f, 0f];
        node.Width = width;
        node.Height = height;
    }

    private static void Place(Node node, float x, float y, float w, float h)
    {
        node.AnchorMin = [0f, 1f];
        node.AnchorMax = [0f, 1f];
        node.Pivot = [0f, 1f];
        node.Position = [x, -y];
        node.Size = [w, h];
        node.Width = w;
        node.Height = h;
    }
}
