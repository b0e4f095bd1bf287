namespace Gomoku.Engine;

/// <summary>
/// A scene object: a name, an active flag, a transform and a list of components. Objects made
/// with <c>new</c> are live at once, as roots of the active scene; prefab templates loaded from
/// packages are not live until instantiated.
/// </summary>
public sealed class GameObject : Object
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private Transform _transform;

    public GameObject()
        : this("New Game Object")
    {
    }

    public GameObject(string name)
        : this(name, live: !World.BuildingTemplate, rect: false)
    {
    }

    public GameObject(string name, params Type[] components)
        : this(name, live: !World.BuildingTemplate, rect: components.Contains(typeof(RectTransform)))
    {
        foreach (Type t in components)
        {
            if (t != typeof(Transform) && t != typeof(RectTransform))
            {
                AddComponent(t);
            }
        }
    }

    internal GameObject(string name, bool live, bool rect)
    {
        this.name = name;
        _transform = rect ? new RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        if (live)
        {
            World.AddNewRoot(this);
        }
    }

    public Transform transform => _transform;

    public GameObject gameObject => this;

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy { get; internal set; }

    public Scene scene => SceneHandleOwner?.AsScene() ?? default;

    internal SceneData? SceneHandleOwner { get; set; }

    /// <summary>True for objects that take part in the world (not prefab templates).</summary>
    internal bool IsLive { get; set; }

    internal List<Component> ComponentList => _components;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        World.RefreshActive(this);
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"'{componentType.Name}' is not a component type.", nameof(componentType));
        }

        if (componentType == typeof(RectTransform))
        {
            return EnsureRectTransform();
        }

        if (componentType == typeof(Transform))
        {
            return _transform;
        }

        Component component = (Component)Activator.CreateInstance(componentType)!;
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>()
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return default;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (Component c in _components)
        {
            if (c.GetType().Name == typeName && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
    {
        T? found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    public T[] GetComponents<T>()
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list.ToArray();
    }

    public T? GetComponentInChildren<T>() => GetComponentInChildren<T>(false);

    public T? GetComponentInChildren<T>(bool includeInactive)
    {
        if (!includeInactive && !activeInHierarchy && IsLive)
        {
            return default;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < _transform.childCount; i++)
        {
            GameObject child = _transform.GetChild(i).gameObject;
            if (!includeInactive && !child.activeSelf)
            {
                continue;
            }

            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return default;
    }

    public T[] GetComponentsInChildren<T>() => GetComponentsInChildren<T>(false);

    public T[] GetComponentsInChildren<T>(bool includeInactive)
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list.ToArray();

        static void Collect(GameObject go, bool includeInactive, List<T> list)
        {
            if (!includeInactive && !go.activeSelf)
            {
                return;
            }

            foreach (Component c in go._components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    list.Add(t);
                }
            }

            for (int i = 0; i < go._transform.childCount; i++)
            {
                Collect(go._transform.GetChild(i).gameObject, includeInactive, list);
            }
        }
    }

    public T? GetComponentInParent<T>()
    {
        for (Transform? t = _transform; t is not null; t = t.parent)
        {
            T? found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return default;
    }

    /// <summary>
    /// Finds an active object by name, or by path ("A/B/C": an object A anywhere with the
    /// descendants B and C; a leading '/' anchors A at a scene root).
    /// </summary>
    public static GameObject? Find(string name) => World.FindActive(name);

    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        component.OnEngineAttached();
        if (component is MonoBehaviour mb && IsLive)
        {
            World.OnComponentAdded(mb);
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    private RectTransform EnsureRectTransform()
    {
        if (_transform is RectTransform existing)
        {
            return existing;
        }

        var rect = new RectTransform();
        rect.Attach(this);
        rect.CopyFromPlain(_transform);
        _components[0] = rect;
        _transform = rect;
        return rect;
    }
}
