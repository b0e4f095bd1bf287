namespace Gomoku.Client;

/// <summary>
/// A plain manager that exists once per process: made on first use, never released.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? s_instance;

    static Singleton() => ClientWorldReset.Register(ResetInstance);

    public static T Instance => s_instance ??= new T();

    /// <summary>Drops the instance so that a test starts from a fresh manager.</summary>
    internal static void ResetInstance() => s_instance = null;
}
