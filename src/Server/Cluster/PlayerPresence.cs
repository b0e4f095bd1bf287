using Gomoku.Server.Net;
using Microsoft.Extensions.Logging;
using Protocol;

namespace Gomoku.Server.Cluster;

/// <summary>
/// This node's side of the player grains: it claims an account for a connection that logs in
/// here, asks for the kick of the account's connection on another node, and answers the grains
/// about the connections it holds. A node alone takes the same path; its grains then only ever
/// find its own connections.
/// </summary>
internal sealed class PlayerPresence : INodeConnections
{
    /// <summary>How long a login waits for the account's grain before this node decides alone.</summary>
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(5);

    private readonly NodeSilo _silo;
    private readonly ILogger<PlayerPresence> _log;
    private readonly Dictionary<int, List<Session>> _connections = [];
    private INodeConnections? _self;

    public PlayerPresence(NodeSilo silo, NodeIdentity node, ILogger<PlayerPresence> log)
    {
        _silo = silo;
        _log = log;
        Node = node.Name;
    }

    public string Node { get; }

    /// <summary>
    /// Claims the account for <paramref name="session"/>, before the lobby binds it. False while a
    /// live connection on another node holds it. From here on this node counts the session as the
    /// account's until it closes or logs in to another account.
    /// </summary>
    public async Task<bool> ClaimAsync(Session session, int userId)
    {
        lock (_connections)
        {
            List<Session> sessions = Live(userId) ?? (_connections[userId] = []);
            if (!sessions.Contains(session))
            {
                sessions.Add(session);
            }
        }

        IGrainFactory grains = await _silo.Ready.ConfigureAwait(false);
        try
        {
            return await grains.GetGrain<IPlayerGrain>(userId).Claim(Node, Self(grains)).WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            // The account's grain is out of reach (its node has just died and the cluster has not
            // moved it yet): this node decides alone rather than keep the player waiting.
            _log.LogWarning("{Session}: the cluster did not say where user {User} is online ({Error}); this node decides alone", session, userId, e.Message);
            return true;
        }
    }

    /// <summary>
    /// Puts this node in the cluster's node directory, now and then every few seconds until
    /// <paramref name="stopping"/> (a directory lost with its node is refilled that way).
    /// </summary>
    public async Task RegisterAsync(CancellationToken stopping)
    {
        IGrainFactory grains = await _silo.Ready.ConfigureAwait(false);
        try
        {
            await grains.GetGrain<INodeDirectoryGrain>(0).Register(Node, Self(grains)).WaitAsync(AskTimeout, stopping).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            _log.LogWarning("node {Node}: the node directory did not answer ({Error}); trying again shortly", Node, e.Message);
        }

        _ = KeepRegisteredAsync(grains, stopping);
    }

    private async Task KeepRegisteredAsync(IGrainFactory grains, CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
        try
        {
            while (await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false))
            {
                try
                {
                    await grains.GetGrain<INodeDirectoryGrain>(0).Register(Node, Self(grains)).WaitAsync(AskTimeout, stopping).ConfigureAwait(false);
                }
                catch (Exception e) when (e is TimeoutException or OrleansException)
                {
                    _log.LogInformation("node {Node}: the node directory did not answer ({Error}); trying again", Node, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>0/10 after a proved password: closes the account's connection on another node, if there is one.</summary>
    public async Task<bool> KickElsewhereAsync(int userId)
    {
        IGrainFactory grains = await _silo.Ready.ConfigureAwait(false);
        try
        {
            return await grains.GetGrain<IPlayerGrain>(userId).KickElsewhere(Node).WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            _log.LogWarning("user {User}: the kick could not reach the cluster ({Error})", userId, e.Message);
            return false;
        }
    }

    Task<bool> INodeConnections.IsConnected(int userId)
    {
        lock (_connections)
        {
            return Task.FromResult(Live(userId) is not null);
        }
    }

    Task INodeConnections.Kick(int userId)
    {
        Session[] sessions;
        lock (_connections)
        {
            sessions = Live(userId)?.ToArray() ?? [];
            _connections.Remove(userId);
        }

        foreach (Session session in sessions)
        {
            _log.LogInformation("{Session}: user {User} logged in on another node; closed", session, userId);
            session.Send(WireCode.Account.LoggedInElsewhere);
            session.CloseAfterSending("the account logged in on another node");
        }

        return Task.CompletedTask;
    }

    /// <summary>This node's observer, made once: the grains keep the reference it hands them.</summary>
    private INodeConnections Self(IGrainFactory grains) =>
        LazyInitializer.EnsureInitialized(ref _self, () => grains.CreateObjectReference<INodeConnections>(this));

    /// <summary>
    /// The account's sessions here that are still open and either logged in to it or still
    /// logging in; null (and forgotten) when there are none. Called under the lock.
    /// </summary>
    private List<Session>? Live(int userId)
    {
        if (!_connections.TryGetValue(userId, out List<Session>? sessions))
        {
            return null;
        }

        sessions.RemoveAll(s => s.IsClosed || (s.UserId != userId && s.UserId != 0));
        if (sessions.Count == 0)
        {
            _connections.Remove(userId);
            return null;
        }

        return sessions;
    }
}
