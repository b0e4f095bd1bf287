using System.Collections.Concurrent;

namespace Gomoku.Server.Net;

/// <summary>
/// Closes connections that hold the server without playing: one whose packet has begun but is
/// not complete within <see cref="ServerOptions.PacketSeconds"/> (a slow sender), and one that has
/// not logged in within <see cref="ServerOptions.LoginSeconds"/>. A logged-in connection may stay
/// quiet as long as it likes: the client's heartbeat stops after its first answer.
/// </summary>
internal sealed class ConnectionWatch(ServerOptions options, WorkLimits work)
{
    private readonly ConcurrentDictionary<long, Session> _open = new();
    private long _lastSweep = Environment.TickCount64;
    private long _lastLimitRead = Environment.TickCount64;

    public int Count => _open.Count;

    public void Add(Session session) => _open[session.Id] = session;

    public void Remove(Session session) => _open.TryRemove(session.Id, out _);

    /// <summary>One look at every open connection (the host calls it every half second).</summary>
    public void Check()
    {
        long now = Environment.TickCount64;
        long packetLimit = (long)(options.PacketSeconds * 1000);
        long loginLimit = (long)(options.LoginSeconds * 1000);
        // The dictionary itself, not its Values: those are a fresh array of every session.
        foreach ((_, Session session) in _open)
        {
            long started = session.PacketStartedAt;
            if (started != 0 && now - started > packetLimit)
            {
                session.Close($"a packet unfinished after {options.PacketSeconds:0.#} s (packetSeconds)");
            }
            else if (session.UserId == 0 && now - session.OpenedAt > loginLimit)
            {
                session.Close($"no login within {options.LoginSeconds:0.#} s (loginSeconds)");
            }
        }

        if (now - _lastLimitRead > 2000)
        {
            _lastLimitRead = now;
            FileDescriptors.Refresh();
        }

        if (now - _lastSweep > 60_000)
        {
            _lastSweep = now;
            work.Sweep();
        }
    }
}
