using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// A component that exists once, placed in a scene. The first one created is the instance; a second
/// one is reported and left alone. <see cref="Instance"/> never creates one.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>
{
    private static T? s_instance;

    public static T? Instance => s_instance;

    protected override void Awake()
    {
        if (s_instance is null)
        {
            s_instance = (T)this;
        }
        else if (!ReferenceEquals(s_instance, this))
        {
            Debug.LogError("Get a second instance of this class" + typeof(T).Name);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    /// <summary>Forgets the instance so that a test starts from a fresh world.</summary>
    internal static void ResetInstance() => s_instance = null;
}
