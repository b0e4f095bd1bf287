using System.Runtime.InteropServices;

namespace Gomoku.Server;

/// <summary>
/// The C library's allocator as the server process uses it. glibc gives every thread that
/// allocates while another one holds an arena an arena of its own, up to eight per core, and
/// keeps each one's freed memory for later: a burst of logins (the pool grows to about a hundred
/// threads while they wait on the database) left some 120 arenas holding about 30 MiB for the rest
/// of the process's life. The server's own allocations are managed; what the C library allocates
/// (sockets, SQLite, the password hashes) is small and brief, so a few shared arenas serve it.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Arenas at most, unless MALLOC_ARENA_MAX says otherwise.</summary>
    public const int Arenas = 2;

    private const int ArenaMaxParameter = -8; // M_ARENA_MAX

    /// <summary>Limits the arenas; must run before the process starts its many threads.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null)
        {
            return;
        }

        try
        {
            _ = MallOpt(ArenaMaxParameter, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has no such setting.
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);
}
