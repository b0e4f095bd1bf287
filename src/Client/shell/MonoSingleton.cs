using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// A component that exists once, placed in a scene. The first one created is the instance; a second
/// one is reported and left alone. <see cref="Instance"/> never creates one. The instance stays
/// recorded while it is being destroyed, so the teardown of one singleton can still reach the others
/// of the same object.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>
{
    private static T? s_instance;

    static MonoSingleton() => ClientWorldReset.Register(ResetInstance);

    /// <summary>The recorded component; null once it has been destroyed.</summary>
    public static T? Instance => s_instance != null ? s_instance : null;

    protected override void Awake()
    {
        // A destroyed instance counts as none, so a new scene's component can take over.
        if (s_instance == null)
        {
            s_instance = (T)this;
        }
        else if (!ReferenceEquals(s_instance, this))
        {
            Debug.LogError("Get a second instance of this class" + typeof(T).Name);
        }
    }

    /// <summary>Forgets the instance so that a test starts from a fresh world.</summary>
    internal static void ResetInstance() => s_instance = null;
}
