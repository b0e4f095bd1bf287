/*
 * Base for everything attached to a GameObject. It holds only a link to its owner, and its name,
 * tag, transform and lookups are all forwarded there. Attach must set that link first, since most
 * members throw without it.
 */
namespace Gomoku.Engine;

public class Component : Object
{
    /// <summary>
    /// Null from construction until Attach is called.
    /// </summary>
    private GameObject? _gameObject;

    /// <summary>
    /// Throws instead of returning null, so a constructor that touches the object or its transform
    /// fails right there.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform transform => gameObject.transform;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>
    /// A component has no name of its own: writing it renames the object and thereby every
    /// component on it. While unattached it reads as empty and a write is ignored.
    /// </summary>
    public override string name
    {
        get => _gameObject?.name ?? string.Empty;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.name = value;
            }
        }
    }

    /// <summary>
    /// For engine code that must cope with an unattached component, such as the activity checks in
    /// Behaviour and Coroutines, where gameObject would throw.
    /// </summary>
    internal GameObject? OwnerOrNull => _gameObject;

    public bool CompareTag(string value) => gameObject.CompareTag(value);

    public T? GetComponent<T>() => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) => gameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>() => gameObject.GetComponentInChildren<T>();

    public T? GetComponentInChildren<T>(bool includeInactive) => gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() => gameObject.GetComponentInParent<T>();

    public T[] GetComponents<T>() => gameObject.GetComponents<T>();

    public T[] GetComponentsInChildren<T>() => gameObject.GetComponentsInChildren<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive) => gameObject.GetComponentsInChildren<T>(includeInactive);

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Called by the engine right after the component joined its object.</summary>
    internal virtual void OnEngineAttached()
    {
    }

    /// <summary>Called by the engine after the object or one of its parents changed its rectangle or parent.</summary>
    internal virtual void OnEngineTransformChanged()
    {
    }
}
