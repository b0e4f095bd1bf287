using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Threading.Channels;
using Gomoku.Server.Data;
using Gomoku.Server.Net;
using Gomoku.Server.Play;
using Microsoft.Extensions.DependencyInjection;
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
    private IClusterMembershipService? _membership;
    private AliveNodes? _alive;

    private readonly IServiceProvider _services;
    private readonly ConcurrentDictionary<long, RelayOut> _relaysOut = new();
    private int _relayedOut;
    private readonly ConcurrentDictionary<long, RelayIn> _relaysIn = new();

    // This node's numbers for the relays it serves, which the origins' calls name (a number, not
    // the origin's name and its own number: nothing to read and hash but a long per message).
    private long _servedIds;

    /// <summary>Players between the cluster's queue's answer and the lobby's queue here.</summary>
    private readonly ConcurrentDictionary<int, byte> _queuing = new();

    public PlayerPresence(NodeSilo silo, NodeIdentity node, IServiceProvider services, ILogger<PlayerPresence> log)
    {
        _silo = silo;
        _services = services;
        _log = log;
        Node = node.Name;
    }

    // Both depend on this class; they are looked up when first needed.
    private Lobby Lobby => _services.GetRequiredService<Lobby>();

    private MessageDispatcher Dispatcher => _services.GetRequiredService<MessageDispatcher>();

    private GameTakeover Takeover => _services.GetRequiredService<GameTakeover>();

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
            // A grain that has just come back after its node died first asks every node, which can
            // take about as long as one wait; by the second ask it knows the answer.
            _log.LogInformation("{Session}: the cluster is still looking for where user {User} is online ({Error}); asking again", session, userId, e.Message);
        }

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
    /// Puts this node in the cluster's node directory, now and then every second until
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
        _ = WatchRelaysAsync(stopping);
    }

    /// <summary>
    /// Twice a second, one look at every relay of this node (not a timer for each): a relay whose
    /// other node died, or whose connection closed, ends.
    /// </summary>
    private async Task WatchRelaysAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(500));
        try
        {
            while (await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false))
            {
                foreach (KeyValuePair<long, RelayOut> relay in _relaysOut)
                {
                    relay.Value.Check(this);
                }

                foreach (KeyValuePair<long, RelayIn> relay in _relaysIn)
                {
                    relay.Value.Check(this);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        if (RelayStages.On)
        {
            Console.Out.Write(RelayStages.Report(Node));
            Console.Out.Flush();
        }
    }

    private async Task KeepRegisteredAsync(IGrainFactory grains, CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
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

    /// <summary>
    /// 1/1 from a player of this node: when someone waits on another node (and nobody here, which
    /// the lobby pairs first), the player is handed to that node and true returned; false when the
    /// lobby here is to take the player (and the cluster's queue then knows it waits here). After
    /// false the caller queues the player here and then calls <see cref="QueuedHere"/>.
    /// </summary>
    public async Task<bool> MatchElsewhereAsync(Session session, UserRecord user)
    {
        if (IsAdopted(session) || Lobby.HasWaitingPartner(user.Id))
        {
            return false;
        }

        IGrainFactory grains = await _silo.Ready.ConfigureAwait(false);
        NodeEntry? partner;
        // The cluster's queue counts the player as waiting here from its answer on, before the
        // lobby here has queued it; a player of another node asking meanwhile must find it waiting.
        _queuing[user.Id] = 0;
        try
        {
            partner = await grains.GetGrain<IQueueGrain>(0).FindPartner(Node, user.Id, Self(grains)).WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            _log.LogWarning("{Session}: the cluster's queue did not answer ({Error}); waiting here", session, e.Message);
            return false;
        }

        if (partner is null)
        {
            return false;
        }

        _queuing.TryRemove(user.Id, out _);
        return await HandOverAsync(session, user.Id, partner, grains, 1, 1, null, "someone waits there").ConfigureAwait(false);
    }

    /// <summary>The lobby here has queued the player (or refused to) after <see cref="MatchElsewhereAsync"/> said false.</summary>
    public void QueuedHere(int userId) => _queuing.TryRemove(userId, out _);

    /// <summary>
    /// A room opened here: the cluster learns which node has its key. False when another node holds
    /// that key already, so that this node draws another.
    /// </summary>
    public async Task<bool> RoomOpenedAsync(int key)
    {
        IGrainFactory grains = await _silo.Ready.ConfigureAwait(false);
        try
        {
            return await grains.GetGrain<IRoomGrain>(key).Opened(Node, Self(grains)).WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            _log.LogWarning("room {Key}: the cluster did not note it ({Error}); only this node knows it", key, e.Message);
            return true;
        }
    }

    /// <summary>A room of this node was joined: the cluster forgets its key (in the background; a failure only delays that).</summary>
    public void RoomTaken(int key) => _ = RoomTakenAsync(key);

    private async Task RoomTakenAsync(int key)
    {
        try
        {
            IGrainFactory grains = await _silo.Ready.ConfigureAwait(false);
            await grains.GetGrain<IRoomGrain>(key).Taken(Node).WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogDebug("room {Key}: the cluster was not told that it was taken ({Error})", key, e.Message);
        }
    }

    /// <summary>
    /// 1/6 with a key this node does not know: when another node opened that room, the player is
    /// handed to it (the join goes there) and true returned.
    /// </summary>
    public async Task<bool> JoinElsewhereAsync(Session session, int key)
    {
        if (IsAdopted(session))
        {
            return false;
        }

        IGrainFactory grains = await _silo.Ready.ConfigureAwait(false);
        NodeEntry? room;
        try
        {
            room = await grains.GetGrain<IRoomGrain>(key).Where().WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            _log.LogWarning("{Session}: the cluster did not say where room {Key} is ({Error})", session, key, e.Message);
            return false;
        }

        if (room is null || room.Node == Node)
        {
            return false;
        }

        byte[] message = EncodeTool.EncodeMsg(new NetMsg(WireCode.Match.JoinRoom, key));
        return await HandOverAsync(session, session.UserId, room, grains, 1, 6, message[8..], $"room {key} is there").ConfigureAwait(false);
    }

    /// <summary>Whether the cluster counts a silo of that node's name as up (joining, active or leaving).</summary>
    public bool IsAlive(string node)
    {
        if ((_membership ??= _silo.Membership) is not { } membership)
        {
            return true;
        }

        // Every relay asks twice a second: the names are read once per membership snapshot.
        ClusterMembershipSnapshot snapshot = membership.CurrentSnapshot;
        AliveNodes? alive = Volatile.Read(ref _alive);
        if (alive is null || !ReferenceEquals(alive.Snapshot, snapshot))
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (ClusterMember member in snapshot.Members.Values)
            {
                if (member.Status is SiloStatus.Created or SiloStatus.Joining or SiloStatus.Active or SiloStatus.ShuttingDown or SiloStatus.Stopping)
                {
                    names.Add(member.Name);
                }
            }

            alive = new AliveNodes(snapshot, names);
            Volatile.Write(ref _alive, alive);
        }

        return alive.Names.Contains(node);
    }

    private sealed record AliveNodes(ClusterMembershipSnapshot Snapshot, HashSet<string> Names);

    /// <summary>The node of that name with the observer to reach it, from the node directory; null when it is not there.</summary>
    public async Task<NodeEntry?> FindNodeAsync(string node)
    {
        IGrainFactory grains = await _silo.Ready.ConfigureAwait(false);
        try
        {
            NodeEntry[] nodes = await grains.GetGrain<INodeDirectoryGrain>(0).Nodes().WaitAsync(AskTimeout).ConfigureAwait(false);
            return nodes.FirstOrDefault(n => n.Node == node);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            _log.LogWarning("node {Node}: the node directory did not answer ({Error})", Node, e.Message);
            return null;
        }
    }

    /// <summary>Every node in the directory but this one.</summary>
    public async Task<NodeEntry[]> OtherNodesAsync()
    {
        IGrainFactory grains = await _silo.Ready.ConfigureAwait(false);
        try
        {
            NodeEntry[] nodes = await grains.GetGrain<INodeDirectoryGrain>(0).Nodes().WaitAsync(AskTimeout).ConfigureAwait(false);
            return [.. nodes.Where(n => n.Node != Node)];
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            _log.LogWarning("node {Node}: the node directory did not answer ({Error})", Node, e.Message);
            return [];
        }
    }

    /// <summary>
    /// A login here whose game runs on <paramref name="owner"/>: the player is handed over there,
    /// which logs it in to its game; true when it did.
    /// </summary>
    public async Task<bool> ResumeThereAsync(Session session, int userId, NodeEntry owner)
    {
        // A connection its client has given up would take the seat there from the one it plays on now.
        if (session.IsClosed)
        {
            return false;
        }

        IGrainFactory grains = await _silo.Ready.ConfigureAwait(false);
        var relay = new RelayOut(session, owner);
        AddOut(relay);
        long served;
        try
        {
            served = await owner.Connections.Resume(Node, session.Id, userId, session.Remote, Self(grains)).WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            _log.LogInformation("{Session}: node {Node} that runs user {User}'s game did not take the player ({Error})", session, owner.Node, userId, e.Message);
            served = 0;
        }

        if (served == 0)
        {
            Forgot(relay);
            return false;
        }

        relay.ServedId = served;

        _log.LogInformation("{Session}: user {User} is served by node {Node} from now on (its game runs there)", session, userId, owner.Node);
        relay.Start(this);
        return true;
    }

    /// <summary>
    /// Hands the player to <paramref name="partner"/>'s node, which serves it from then on, and sends it
    /// the message that made the move (1/1 or 1/6) as the player's first there.
    /// </summary>
    private async Task<bool> HandOverAsync(Session session, int userId, NodeEntry partner, IGrainFactory grains, int op, int sub, byte[]? value, string why)
    {
        var relay = new RelayOut(session, partner);
        AddOut(relay);

        long served;
        try
        {
            served = await partner.Connections.Adopt(Node, session.Id, userId, session.Remote, Self(grains)).WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            _log.LogWarning("{Session}: node {Node} did not take the player ({Error}); it stays here", session, partner.Node, e.Message);
            served = 0;
        }

        if (served == 0)
        {
            Forgot(relay);
            return false;
        }

        relay.ServedId = served;

        _log.LogInformation("{Session}: user {User} is served by node {Node} from now on ({Why})", session, userId, partner.Node, why);
        relay.Start(this);
        relay.Forward(op, sub, value);
        return true;
    }

    /// <summary>Every message of a player handed to another node goes there; true when this one did.</summary>
    public bool TryRelay(Session session, int op, int sub, ReadOnlySequence<byte> value)
    {
        // Every message of every connection passes here: one read of a counter when nothing is relayed.
        if (Volatile.Read(ref _relayedOut) == 0 || !_relaysOut.TryGetValue(session.Id, out RelayOut? relay) || !ReferenceEquals(relay.Session, session))
        {
            return false;
        }

        relay.Forward(op, sub, value.IsEmpty ? null : value.ToArray(), RelayStages.On && op == WireCode.Fight.Move.Op && sub == WireCode.Fight.Move.Sub ? RelayStages.Now() : 0);
        return true;
    }

    private bool IsAdopted(Session session) => _relaysIn.Values.Any(r => ReferenceEquals(r.Session, session));

    Task<bool> INodeConnections.IsWaiting(int userId) => Task.FromResult(_queuing.ContainsKey(userId) || Lobby.IsQueued(userId));

    Task<long> INodeConnections.Adopt(string originNode, long relayId, int userId, string remote, INodeConnections origin)
    {
        var session = new Session($"{remote} via {originNode}", _ => { }, _log);
        (bool bound, Session? replaced, _) = Lobby.Bind(session, userId);
        if (!bound)
        {
            return Task.FromResult(0L);
        }

        replaced?.CloseAfterSending("the account is served for another node's connection now");
        _log.LogInformation("{Session}: user {User} adopted from node {Node}", session, userId, originNode);
        return Task.FromResult(ServeRelayed(session, originNode, relayId, userId, origin));
    }

    Task<long> INodeConnections.Resume(string originNode, long relayId, int userId, string remote, INodeConnections origin)
    {
        if (Lobby.GameOf(userId) is not { IsOver: false })
        {
            return Task.FromResult(0L);
        }

        var session = new Session($"{remote} via {originNode}", _ => { }, _log);
        (bool bound, Session? replaced, Game? resume) = Lobby.Bind(session, userId);
        if (!bound || resume is null)
        {
            if (bound)
            {
                Lobby.Disconnected(session);
            }

            return Task.FromResult(0L);
        }

        _log.LogInformation("{Session}: user {User} logged in on node {Node}; its game goes on here", session, userId, originNode);
        long served = ServeRelayed(session, originNode, relayId, userId, origin);
        Dispatcher.CompleteLogin(session, userId, replaced, resume);
        return Task.FromResult(served);
    }

    /// <summary>A session of this node whose connection lives on <paramref name="originNode"/>: its relay starts; returns this node's number for it.</summary>
    private long ServeRelayed(Session session, string originNode, long relayId, int userId, INodeConnections origin)
    {
        long served = Interlocked.Increment(ref _servedIds);
        var relay = new RelayIn(session, originNode, relayId, served, origin);
        _relaysIn[served] = relay;
        lock (_connections)
        {
            (Live(userId) ?? (_connections[userId] = [])).Add(session);
        }

        relay.Start(this);
        return served;
    }

    Task<bool> INodeConnections.TakeUp(string gameId, string fromNode) => Takeover.TakeUpAsync(gameId, fromNode);

    ValueTask INodeConnections.Receive(long servedId, int op, int sub, byte[]? value, long sentAt)
    {
        if (!_relaysIn.TryGetValue(servedId, out RelayIn? relay) || relay.Session.IsClosed)
        {
            return ValueTask.CompletedTask;
        }

        RelayStages.Record(RelayStages.Stage.HopToServing, sentAt);
        long taken = sentAt == 0 ? 0 : RelayStages.Now();
        Task handled = Dispatcher.HandleAsync(relay.Session, op, sub, value is null ? ReadOnlySequence<byte>.Empty : new ReadOnlySequence<byte>(value));
        if (handled.IsCompletedSuccessfully)
        {
            RelayStages.Record(RelayStages.Stage.Applied, taken);
        }

        return new ValueTask(handled);
    }

    ValueTask INodeConnections.Deliver(long relayId, byte[] packets, long sentAt)
    {
        RelayStages.Record(RelayStages.Stage.HopToOrigin, sentAt);
        if (_relaysOut.TryGetValue(relayId, out RelayOut? relay))
        {
            relay.Session.SendFramed(packets);
        }

        return ValueTask.CompletedTask;
    }

    Task INodeConnections.Ended(long relayId)
    {
        if (_relaysOut.TryGetValue(relayId, out RelayOut? outgoing) && Forgot(outgoing))
        {
            // The serving node closed the player's session: the connection ends after what it sent.
            outgoing.Session.CloseAfterSending("the node serving the player ended its session");
        }

        return Task.CompletedTask;
    }

    Task INodeConnections.Closed(long servedId)
    {
        if (_relaysIn.TryRemove(servedId, out RelayIn? incoming))
        {
            incoming.End(Lobby);
        }

        return Task.CompletedTask;
    }

    private void AddOut(RelayOut relay)
    {
        if (_relaysOut.TryAdd(relay.Session.Id, relay))
        {
            Interlocked.Increment(ref _relayedOut);
        }
    }

    private bool Forgot(RelayOut relay)
    {
        if (!_relaysOut.TryRemove(new KeyValuePair<long, RelayOut>(relay.Session.Id, relay)))
        {
            return false;
        }

        Interlocked.Decrement(ref _relayedOut);
        return true;
    }

    private bool Forgot(RelayIn relay) => _relaysIn.TryRemove(new KeyValuePair<long, RelayIn>(relay.ServedId, relay));

    /// <summary>
    /// The side of a relay that holds the player's connection: its messages go, one call at a
    /// time and in order, to the serving node; when the connection closes or the serving node
    /// cannot be reached, the relay ends.
    /// </summary>
    private sealed class RelayOut(Session session, NodeEntry target)
    {
        private readonly Channel<(int Op, int Sub, byte[]? Value, long ReadAt)> _messages = Channel.CreateUnbounded<(int, int, byte[]?, long)>(new UnboundedChannelOptions { SingleReader = true });

        public Session Session { get; } = session;

        /// <summary>The serving node's number for this relay, from its answer to the hand-over (set before the relay starts).</summary>
        public long ServedId { get; set; }

        public void Forward(int op, int sub, byte[]? value, long readAt = 0) => _messages.Writer.TryWrite((op, sub, value, readAt));

        public void Start(PlayerPresence presence) => _ = Task.Run(() => RunAsync(presence));

        /// <summary>The node watch's look: a closed connection ends the relay, and so does a dead serving node.</summary>
        public void Check(PlayerPresence presence)
        {
            if (Session.IsClosed)
            {
                _messages.Writer.TryComplete();
            }
            else if (!presence.IsAlive(target.Node))
            {
                // The serving node died while the player was quiet: its client reconnects and finds
                // its game where a live node took it up.
                _messages.Writer.TryComplete(new SiloUnavailableException($"node {target.Node} is dead"));
            }
        }

        private async Task RunAsync(PlayerPresence presence)
        {
            try
            {
                while (!Session.IsClosed && await _messages.Reader.WaitToReadAsync().ConfigureAwait(false))
                {
                    while (_messages.Reader.TryRead(out (int Op, int Sub, byte[]? Value, long ReadAt) message))
                    {
                        RelayStages.Record(RelayStages.Stage.OriginQueued, message.ReadAt);
                        long sent = message.ReadAt == 0 ? 0 : RelayStages.Now();

                        // Orleans times the call out itself (the relay's time-out on the interface).
                        await target.Connections.Receive(ServedId, message.Op, message.Sub, message.Value, sent).ConfigureAwait(false);
                        RelayStages.Record(RelayStages.Stage.OriginRoundTrip, sent);
                    }
                }

                await target.Connections.Closed(ServedId).WaitAsync(AskTimeout).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or OrleansException or SiloUnavailableException)
            {
                // The serving node is gone: the client's own reconnection finds a live one.
                presence._log.LogWarning("{Session}: node {Node} that served the player did not answer ({Error}); the connection ends", Session, target.Node, e.Message);
                Session.Close("the node serving the player is gone");
            }
            finally
            {
                presence.Forgot(this);
            }
        }
    }

    /// <summary>
    /// The side of a relay that serves the player: a session like any other, whose writer feeds
    /// the relay instead of a socket; what it writes goes to the origin node in order.
    /// </summary>
    private sealed class RelayIn(Session session, string origin, long id, long servedId, INodeConnections originNode)
    {
        private readonly CancellationTokenSource _ending = new();
        private readonly INodeConnections _originNode = originNode;

        public Session Session { get; } = session;

        public string Origin { get; } = origin;

        public long Id { get; } = id;

        public long ServedId { get; } = servedId;

        public void Start(PlayerPresence presence) => _ = Task.Run(() => RunAsync(presence));

        public void End(Lobby lobby)
        {
            Session.MarkClosed();
            _ending.Cancel();
            _ = Task.Run(() => lobby.Disconnected(Session));
        }

        /// <summary>
        /// The node watch's look: when the node that holds the connection died, the seat is away from
        /// now on (its player's client reconnects to a live node, which hands it back here), even
        /// while nothing is sent to it.
        /// </summary>
        public void Check(PlayerPresence presence)
        {
            if (!_ending.IsCancellationRequested && !Session.IsClosed && !presence.IsAlive(Origin) && presence.Forgot(this))
            {
                presence._log.LogInformation("{Session}: node {Node} that held the player's connection is dead; the session ends", Session, Origin);
                End(presence.Lobby);
            }
        }

        /// <summary>The relay's end of the session: a flush hands what was written since the last one to the origin node.</summary>
        private sealed class DeliveringWriter(RelayIn relay) : PipeWriter
        {
            private readonly ArrayBufferWriter<byte> _written = new(256);
            private bool _completed;

            public override void Advance(int bytes) => _written.Advance(bytes);

            public override Memory<byte> GetMemory(int sizeHint = 0) => _written.GetMemory(sizeHint);

            public override Span<byte> GetSpan(int sizeHint = 0) => _written.GetSpan(sizeHint);

            public override void CancelPendingFlush()
            {
            }

            public override void Complete(Exception? exception = null) => _completed = true;

            public override async ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
            {
                if (_written.WrittenCount > 0)
                {
                    byte[] packets = _written.WrittenSpan.ToArray();
                    _written.ResetWrittenCount();
                    long sent = 0;
                    if (RelayStages.On && RelayStages.IsMoveRelayed(packets))
                    {
                        RelayStages.Record(RelayStages.Stage.ServingQueued, relay.Session.QueuedAt);
                        sent = RelayStages.Now();
                    }

                    await relay._originNode.Deliver(relay.Id, packets, sent).ConfigureAwait(false);
                }

                return new FlushResult(isCanceled: false, isCompleted: _completed);
            }
        }

        private async Task RunAsync(PlayerPresence presence)
        {
            try
            {
                // What the session writes goes to the origin at each flush, in one call: the
                // session's writer waits for its answer before it sends more.
                await Session.RunWriterAsync(new DeliveringWriter(this), _ending.Token).ConfigureAwait(false);
                if (!_ending.IsCancellationRequested)
                {
                    await _originNode.Ended(Id).WaitAsync(AskTimeout).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is TimeoutException or OrleansException)
            {
                presence._log.LogWarning("{Session}: node {Node} that holds the player's connection did not answer ({Error}); the session ends", Session, Origin, e.Message);
            }
            finally
            {
                if (!Session.IsClosed || !_ending.IsCancellationRequested)
                {
                    End(presence.Lobby);
                }

                presence.Forgot(this);
            }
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
