using Protocol;

namespace Gomoku.Client;

/// <summary>
/// The extensions the game server announced after the login (0/30). The client sends an extension's
/// requests only to a server that named it: a server closes a connection after repeated unknown codes.
/// A server that announces nothing (an older one) gets none of them.
/// </summary>
public static class ServerExtensions
{
    private static HashSet<string> s_names = new(StringComparer.Ordinal);

    static ServerExtensions() => ClientWorldReset.Register(Forget);

    /// <summary>Whether the server named <paramref name="name"/> (one of <see cref="WireExtensions"/>).</summary>
    public static bool Has(string name)
    {
        HashSet<string> names = Volatile.Read(ref s_names);
        return names.Contains(name);
    }

    /// <summary>Takes the comma-separated list of 0/30.</summary>
    public static void Announced(string list) =>
        Volatile.Write(ref s_names, new HashSet<string>(list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal));

    /// <summary>A login begins anew: what the last server said no longer holds until it says it again.</summary>
    public static void Forget() => Volatile.Write(ref s_names, new HashSet<string>(StringComparer.Ordinal));
}
