using System.Collections.Concurrent;

namespace Gomoku.Server.Net;

/// <summary>
/// Closes connections that hold the server without playing: one whose packet has begun but is
/// not complete within <see cref="ServerOptions.PacketSeconds"/> (a slow sender), and one that has
/// not logged in within <see cref="ServerOptions.LoginSeconds"/>. A logged-in connection may stay
/// quiet as long as it likes: the client's heartbeat stops after its first answer.
/// When the node is full, the oldest connection without a login makes room for a new one
/// (<see cref="TryEvictStranger"/>): strangers cannot lock players out by holding every place.
/// </summary>
internal sealed class ConnectionWatch(ServerOptions options, WorkLimits work, ConnectionGate gate)
{
    private readonly ConcurrentDictionary<long, Session> _open = new();
    private long _lastSweep = Environment.TickCount64;
    private long _lastLimitRead = Environment.TickCount64;
    private Session[] _strangers = [];
    private int _nextStranger;
    private long _lastLook;

    /// <summary>How long a new connection is safe from making room for others.</summary>
    public const int GraceMilliseconds = 2000;

    public int Count => _open.Count;

    public void Add(Session session) => _open[session.Id] = session;

    /// <summary>The open connections' sessions (for tests).</summary>
    internal IEnumerable<Session> Sessions => _open.Select(p => p.Value);

    public void Remove(Session session) => _open.TryRemove(session.Id, out _);

    /// <summary>
    /// Closes the oldest connection that has not logged in, to make room for a new one; false when
    /// there is none older than <see cref="GraceMilliseconds"/> (a new connection gets that long to
    /// log in before it can be made to give way).
    /// </summary>
    public bool TryEvictStranger(string reason)
    {
        Session[] strangers = Volatile.Read(ref _strangers);
        long now = Environment.TickCount64;
        while (true)
        {
            int next = Volatile.Read(ref _nextStranger);
            if (next >= strangers.Length)
            {
                // All of the last look's strangers are gone: look again, at most ten times a second.
                if (now - Volatile.Read(ref _lastLook) < 100)
                {
                    return false;
                }

                strangers = LookForStrangers();
                continue;
            }

            Session session = strangers[next];
            if (now - session.OpenedAt < GraceMilliseconds)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref _nextStranger, next + 1, next) == next && session.UserId == 0 && !session.IsClosed)
            {
                session.Close(reason, quiet: true);
                return true;
            }
        }
    }

    /// <summary>The connections without a login, oldest first, for <see cref="TryEvictStranger"/>.</summary>
    private Session[] LookForStrangers()
    {
        lock (_open)
        {
            // The dictionary itself, not its Values (a fresh array of every session).
            Session[] strangers = [.. _open.Select(p => p.Value).Where(s => s.UserId == 0 && !s.IsClosed).OrderBy(s => s.OpenedAt)];
            Volatile.Write(ref _strangers, strangers);
            Volatile.Write(ref _nextStranger, 0);
            Volatile.Write(ref _lastLook, Environment.TickCount64);
            return strangers;
        }
    }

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

        LookForStrangers();
        if (now - _lastLimitRead > 2000)
        {
            _lastLimitRead = now;
            FileDescriptors.Refresh();
        }

        if (now - _lastSweep > 60_000)
        {
            _lastSweep = now;
            work.Sweep();
            gate.Sweep();
        }
    }
}
