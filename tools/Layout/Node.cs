namespace Gomoku.Layout;

/// <summary>One object of a prefab: its rectangle, its components and its children.</summary>
internal sealed class Node
{
    public Node(string name) => Name = name;

    public string Name { get; private set; }

    /// <summary>Gives a node built by a shared helper the name a panel field needs.</summary>
    public void Rename(string name) => Name = name;

    public bool Active { get; set; } = true;

    /// <summary>A scene object (not user interface): it has a transform instead of a rectangle.</summary>
    public bool IsWorld { get; set; }

    public float[] LocalPosition { get; set; } = [0f, 0f, 0f];

    public string? Tag { get; set; }

    public float[] AnchorMin { get; set; } = [0f, 1f];

    public float[] AnchorMax { get; set; } = [0f, 1f];

    public float[] Pivot { get; set; } = [0f, 1f];

    public float[] Position { get; set; } = [0f, 0f];

    public float[] Size { get; set; } = [0f, 0f];

    /// <summary>Width and height in canvas pixels, known for every node the builder places.</summary>
    public float Width { get; set; }

    public float Height { get; set; }

    public Node? Parent { get; private set; }

    public List<Component> Components { get; } = [];

    public List<Node> Children { get; } = [];

    public Node Add(Node child)
    {
        child.Parent = this;
        Children.Add(child);
        return child;
    }

    public Component AddComponent(string type)
    {
        var component = new Component(type);
        Components.Add(component);
        return component;
    }

    /// <summary>The path from <paramref name="root"/> down to this node, as Transform.Find takes it.</summary>
    public string PathFrom(Node root)
    {
        var names = new Stack<string>();
        for (Node? n = this; n is not null && n != root; n = n.Parent)
        {
            names.Push(n.Name);
        }
        return string.Join('/', names);
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (Node child in Children)
        {
            yield return child;
            foreach (Node d in child.Descendants())
            {
                yield return d;
            }
        }
    }
}

/// <summary>A component with its property values, written as they are named in the engine.</summary>
internal sealed class Component
{
    public Component(string type) => Type = type;

    public string Type { get; }

    public SortedDictionary<string, object?> Values { get; } = new(StringComparer.Ordinal);

    public Component Set(string key, object? value)
    {
        Values[key] = value;
        return this;
    }
}
