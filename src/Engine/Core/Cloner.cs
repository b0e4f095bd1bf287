/*
 * Clone works in two passes. CopyTree first builds the whole new hierarchy and records each
 * original with its copy in a map; CopyFields then fills the new components, using that map to
 * redirect references. Only after that does the copy join the live world and get its position.
 * Which members are copied is found by reflection and cached per type for later clones.
 */
using System.Collections;
using System.Reflection;

namespace Gomoku.Engine;

/// <summary>
/// Copies an object hierarchy as instancing does: the same objects and components, the saved
/// fields copied, references into the copied hierarchy pointed at the copies, event listener
/// lists started empty.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Given a component, it copies the whole object that owns it and returns the matching
    /// component of the copy. Originals that are neither an object nor a component are refused with
    /// an exception.
    /// </summary>
    public static Object Clone(Object original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new NotSupportedException($"Objects of type {original.GetType().Name} cannot be instantiated."),
        };

        // Keyed by identity, so an equality defined by the objects themselves cannot merge two
        // entries.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        // The earlier value is put back in the finally block, so a clone made while a template is
        // being built does not end that state, and an exception does not leave it switched on.
        bool previous = World.BuildingTemplate;
        World.BuildingTemplate = true;
        GameObject copy;
        try
        {
            copy = CopyTree(source, map);
            // Starts only when the tree is complete: a field may point to an object that comes
            // later in the hierarchy, and its copy must already be in the map.
            foreach ((Object from, Object to) in map)
            {
                if (from is Component fc && to is Component tc)
                {
                    CopyFields(fc, tc, map);
                }
            }
        }
        finally
        {
            World.BuildingTemplate = previous;
        }

        // Instances of package templates keep the template's name, so that paths stay readable.
        copy.name = source.IsLive ? source.name + "(Clone)" : source.name;

        // Read before the copy joins its parent and applied afterwards, because a parent's own
        // placement affects where its children end up.
        Vector3 worldPos = source.transform.position;
        World.AddLiveHierarchy(copy, parent);
        if (position.HasValue)
        {
            copy.transform.position = position.Value;
            // A position given without a rotation resets the copy to no rotation instead of
            // keeping the source's.
            copy.transform.rotation = rotation ?? Quaternion.identity;
        }
        else if (worldPositionStays && parent is not null)
        {
            copy.transform.position = worldPos;
        }

        return original is Component comp ? (Object)map[comp] : copy;
    }

    /// <summary>
    /// Builds the copy of one object and, by recursion, of its children, with components still at
    /// their initial values. It adds every pair it makes to the map.
    /// </summary>
    private static GameObject CopyTree(GameObject source, Dictionary<Object, Object> map)
    {
        var copy = new GameObject(source.name, live: false, rect: source.transform is RectTransform)
        {
            tag = source.tag,
            layer = source.layer,
        };
        copy.SetActiveSelfSilently(source.activeSelf);
        map[source] = copy;
        // The new object already has its transform, so the pair is recorded here and the loop
        // below skips transforms; creating one there would give the object a second.
        map[source.transform] = copy.transform;
        foreach (Component c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            // Accepts a non-public constructor, but it must take no parameters; a component type
            // without one makes the clone fail with an exception.
            Component nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AttachComponent(nc);
            map[c] = nc;
        }

        foreach (Transform child in source.transform.Children)
        {
            GameObject cc = CopyTree(child.gameObject, map);
            // The link is written on both sides by hand, the parent's child list and the child's
            // parent field, and the two must stay in step.
            copy.transform.Children.Add(cc.transform);
            cc.transform.SetParentField(copy.transform);
        }

        return copy;
    }

    /// <summary>
    /// Copies fields first and properties second, so property setters, which may run game code,
    /// find the copied fields in place.
    /// </summary>
    private static void CopyFields(Component from, Component to, Dictionary<Object, Object> map)
    {
        foreach (FieldInfo f in SavedFields(from.GetType()))
        {
            object? value = CopyValue(f.GetValue(from), map);
            // A separate marker is needed because null is a real value that must be copied.
            if (!ReferenceEquals(value, KeepOwn))
            {
                f.SetValue(to, value);
            }
        }

        foreach (PropertyInfo p in SavedProperties(from.GetType()))
        {
            object? value = CopyValue(p.GetValue(from), map);
            if (!ReferenceEquals(value, KeepOwn))
            {
                p.SetValue(to, value);
            }
        }

        if (from is Behaviour fb && to is Behaviour tb)
        {
            // SavedFields stops before Behaviour, so the enabled switch is carried over here,
            // without notifying World about a half-built copy.
            tb.EnabledField = fb.EnabledField;
        }
    }

    /// <summary>
    /// Returns the value the copy should store, or KeepOwn when it should keep what its constructor
    /// made. Arrays and lists are rebuilt element by element through this same method.
    /// </summary>
    internal static object? CopyValue(object? value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Object o:
                // A reference inside the copied hierarchy is redirected, for example from a
                // panel's original button to the copied one; anything outside, such as a shared
                // texture, stays the same object.
                return map.TryGetValue(o, out Object? mapped) ? mapped : o;
            case UnityEventBase ev:
                return Activator.CreateInstance(ev.GetType(), nonPublic: true);
            case string:
                return value;
            case Array array:
            {
                var result = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    result.SetValue(CopyValue(array.GetValue(i), map), i);
                }

                return result;
            }

            // Matches List<T> exactly. A class derived from it reaches the default case, and the
            // copy keeps its own.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var result = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list)
                {
                    result.Add(CopyValue(item, map));
                }

                return result;
            }

            case Delegate:
                // A callback of the original must not fire for the copy.
                return KeepOwn;
            default:
                // Other objects (dictionaries, game data classes) would be shared between the
                // original and the copy; the copy keeps the one its own initializer made.
                return value.GetType().IsValueType ? value : KeepOwn;
        }
    }

    /// <summary>Marks a value the copy does not take over.</summary>
    private static readonly object KeepOwn = new();

    /// <summary>
    /// Reflection results per component type. Each dictionary also serves as the lock for its own
    /// lookups.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly Dictionary<Type, PropertyInfo[]> s_properties = new();

    /// <summary>Public and [SerializeField] instance fields, from the type down to (not including) Component.</summary>
    internal static FieldInfo[] SavedFields(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out FieldInfo[]? cached))
            {
                return cached;
            }

            var list = new List<FieldInfo>();
            // Walks up the base types one level at a time, because private fields of a base class
            // are not returned when asking the derived type.
            for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Engine widgets keep their settings in auto-properties; game components in
                    // fields (their read-write properties are copied separately).
                    bool backing = f.Name.Contains("k__BackingField", StringComparison.Ordinal);
                    // Compiler-made fields of auto-properties count only for engine types. Other
                    // fields count if public and not marked NonSerialized, or if marked
                    // SerializeField. In AudioSource, _volume is therefore copied and _paused is
                    // not.
                    bool saved = backing ? t.Assembly == typeof(Cloner).Assembly : (f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute), false)) || f.IsDefined(typeof(SerializeFieldAttribute), false);
                    if (saved && !f.IsLiteral && !f.IsStatic)
                    {
                        list.Add(f);
                    }
                }
            }

            FieldInfo[] result = list.ToArray();
            s_fields[type] = result;
            return result;
        }
    }

    /// <summary>Public read-write properties of game (not engine) component types.</summary>
    internal static PropertyInfo[] SavedProperties(Type type)
    {
        lock (s_properties)
        {
            if (s_properties.TryGetValue(type, out PropertyInfo[]? cached))
            {
                return cached;
            }

            var list = new List<PropertyInfo>();
            // Stops at the first engine type, whose auto-properties SavedFields already covers.
            for (Type? t = type; t is not null && t.Assembly != typeof(Cloner).Assembly; t = t.BaseType)
            {
                foreach (PropertyInfo p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    // Asking for the public accessors leaves out properties with a private setter;
                    // indexers are left out because they cannot be read without an argument.
                    if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.GetSetMethod() is not null && p.GetGetMethod() is not null)
                    {
                        list.Add(p);
                    }
                }
            }

            PropertyInfo[] result = list.ToArray();
            s_properties[type] = result;
            return result;
        }
    }
}
