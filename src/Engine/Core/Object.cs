namespace Gomoku.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed
/// object compares equal to null, so game code can test references the usual way.
/// </summary>
public class Object
{
    private static int s_nextId;
    private string _name = string.Empty;

    protected Object()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    internal int InstanceId { get; }

    internal bool IsDestroyed { get; set; }

    public int GetInstanceID() => InstanceId;

    /// <summary>Called by the engine once when the object is destroyed, after any OnDestroy.</summary>
    internal virtual void OnEngineDestroy()
    {
    }

    public static T Instantiate<T>(T original)
        where T : Object => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent)
        where T : Object => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        }

        return (T)Cloner.Clone(original, parent, worldPositionStays, null, null);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation)
        where T : Object => Instantiate(original, position, rotation, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent)
        where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        return (T)Cloner.Clone(original, parent, false, position, rotation);
    }

    /// <summary>Destroys the object after the current frame's updates.</summary>
    public static void Destroy(Object? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delay"/> seconds of game time have passed.</summary>
    public static void Destroy(Object? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        World.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (or the root of the given object) across scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null)
        {
            return;
        }

        World.MoveToDontDestroyOnLoad(go.transform.root.gameObject);
    }

    public static T? FindObjectOfType<T>()
        where T : Object => FindObjectOfType<T>(false);

    public static T? FindObjectOfType<T>(bool includeInactive)
        where T : Object
    {
        foreach (T found in World.EnumerateObjects<T>(includeInactive))
        {
            return found;
        }

        return null;
    }

    public static T[] FindObjectsOfType<T>()
        where T : Object => FindObjectsOfType<T>(false);

    public static T[] FindObjectsOfType<T>(bool includeInactive)
        where T : Object => World.EnumerateObjects<T>(includeInactive).ToArray();

    public override string ToString() => $"{name} ({GetType().Name})";

    public static implicit operator bool(Object? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;
}
