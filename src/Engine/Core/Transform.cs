using System.Collections;

namespace Gomoku.Engine;

/// <summary>Position, rotation and scale of an object, and its place among its siblings.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal readonly List<Transform> Children = new();

    [SerializeField]
    private Vector3 _localPosition;

    [SerializeField]
    private Quaternion _localRotation = Quaternion.identity;

    [SerializeField]
    private Vector3 _localScale = Vector3.one;

    private Transform? _parent;

    internal Transform()
    {
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int childCount => Children.Count;

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            World.NotifyTransformChanged(this);
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            World.NotifyTransformChanged(this);
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            World.NotifyTransformChanged(this);
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get => UsesParentSpace ? _parent!.TransformPoint(localPosition) : RootPosition;
        set => localPosition = UsesParentSpace ? _parent!.InverseTransformPoint(value) : FromRootPosition(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    internal Vector3 LocalPositionField
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Position of a root of this kind in world space (for UI roots: canvas pixels).</summary>
    private protected virtual Vector3 RootPosition => localPosition;

    /// <summary>False for roots, and for UI roots whose parent is not a layout node.</summary>
    private protected virtual bool UsesParentSpace => _parent is not null;

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }

        if (newParent is not null && (ReferenceEquals(newParent, this) || newParent.IsChildOf(this)))
        {
            Debug.LogError($"Cannot make '{name}' a child of its own descendant '{newParent.name}'.");
            return;
        }

        Vector3 worldPos = worldPositionStays ? position : default;
        Vector3 worldScale = worldPositionStays ? lossyScale : default;
        Quaternion worldRot = worldPositionStays ? rotation : default;
        World.Reparent(this, newParent);
        if (worldPositionStays)
        {
            rotation = worldRot;
            Vector3 ps = _parent?.lossyScale ?? Vector3.one;
            _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            position = worldPos;
        }

        World.NotifyTransformChanged(this);
    }

    internal void SetParentField(Transform? p) => _parent = p;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)Children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {Children.Count} children.");
        }

        return Children[index];
    }

    /// <summary>Finds a descendant by path "A/B/C", inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            if (part == "..")
            {
                next = current._parent;
            }
            else
            {
                foreach (Transform child in current.Children)
                {
                    if (child.gameObject.name == part)
                    {
                        next = child;
                        break;
                    }
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform? other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    public int GetSiblingIndex() => World.SiblingsOf(this).IndexOf(this);

    /// <summary>Moves this object to the end of its siblings, so that it draws in front of them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        List<Transform> siblings = World.SiblingsOf(this);
        int current = siblings.IndexOf(this);
        if (current < 0)
        {
            return;
        }

        siblings.RemoveAt(current);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        World.NotifyTransformChanged(this);
    }

    public void DetachChildren()
    {
        foreach (Transform child in Children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    public virtual Vector3 TransformPoint(Vector3 point)
    {
        Vector3 local = _localPosition + _localRotation * Vector3.Scale(_localScale, point);
        return _parent is null ? local : _parent.TransformPoint(local);
    }

    public virtual Vector3 InverseTransformPoint(Vector3 point)
    {
        Vector3 inParent = _parent is null ? point : _parent.InverseTransformPoint(point);
        Vector3 p = Quaternion.Inverse(_localRotation) * (inParent - _localPosition);
        return new Vector3(Div(p.x, _localScale.x), Div(p.y, _localScale.y), Div(p.z, _localScale.z));
    }

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)Children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void CopyFromPlain(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        Children.AddRange(other.Children);
        foreach (Transform child in Children)
        {
            child._parent = this;
        }

        if (_parent is not null)
        {
            int i = _parent.Children.IndexOf(other);
            if (i >= 0)
            {
                _parent.Children[i] = this;
            }
        }
        else
        {
            World.ReplaceRoot(other, this);
        }
    }

    private protected virtual Vector3 FromRootPosition(Vector3 world) => world;

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
