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

    // The streams of relayed messages to and from the other nodes, opened with the first relay.
    private RelayLinks? _links;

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

    /// <summary>This node's relay links, listening from the first relay on (a node alone never opens them).</summary>
    private RelayLinks Links
    {
        get
        {
            if (Volatile.Read(ref _links) is { } links)
            {
                return links;
            }

            lock (_relaysIn)
            {
                if (_links is null)
                {
                    var made = new RelayLinks(new LinkPeer(this), _log, TimeSpan.Parse(INodeConnections.RelayTimeout, System.Globalization.CultureInfo.InvariantCulture));
                    made.Start(_silo.Address ?? System.Net.IPAddress.Loopback);
                    Volatile.Write(ref _links, made);
                }

                return _links;
            }
        }
    }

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

                Volatile.Read(ref _links)?.Check();
            }
        }
        catch (OperationCanceledException)
        {
        }

        if (Volatile.Read(ref _links) is { } links)
        {
            await links.DisposeAsync().ConfigureAwait(false);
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
            relay.Link = await LinkToAsync(owner).ConfigureAwait(false);
            served = await owner.Connections.Resume(Node, session.Id, userId, session.Remote, Self(grains), Links.Name).WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException or IOException)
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
            relay.Link = await LinkToAsync(partner).ConfigureAwait(false);
            served = await partner.Connections.Adopt(Node, session.Id, userId, session.Remote, Self(grains), Links.Name).WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException or IOException)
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
        relay.Forward(this, op, sub, value is null ? ReadOnlySequence<byte>.Empty : new ReadOnlySequence<byte>(value), 0);
        return true;
    }

    /// <summary>This node's link to that node, for a relay to it (its link name asked first, one grain call a hand-over).</summary>
    private async Task<RelayLink> LinkToAsync(NodeEntry node)
    {
        string name = await node.Connections.RelayLink().WaitAsync(AskTimeout).ConfigureAwait(false);
        return await Links.ConnectAsync(name).ConfigureAwait(false);
    }

    /// <summary>Every message of a player handed to another node goes there; true when this one did.</summary>
    public bool TryRelay(Session session, int op, int sub, ReadOnlySequence<byte> value)
    {
        // Every message of every connection passes here: one read of a counter when nothing is relayed.
        if (Volatile.Read(ref _relayedOut) == 0 || !_relaysOut.TryGetValue(session.Id, out RelayOut? relay) || !ReferenceEquals(relay.Session, session))
        {
            return false;
        }

        relay.Forward(this, op, sub, value, RelayStages.On && op == WireCode.Fight.Move.Op && sub == WireCode.Fight.Move.Sub ? RelayStages.Now() : 0);
        return true;
    }

    private bool IsAdopted(Session session) => _relaysIn.Values.Any(r => ReferenceEquals(r.Session, session));

    Task<bool> INodeConnections.IsWaiting(int userId) => Task.FromResult(_queuing.ContainsKey(userId) || Lobby.IsQueued(userId));

    Task<long> INodeConnections.Adopt(string originNode, long relayId, int userId, string remote, INodeConnections origin, string originLink)
    {
        var session = new Session($"{remote} via {originNode}", _ => { }, _log);
        (bool bound, Session? replaced, _) = Lobby.Bind(session, userId);
        if (!bound)
        {
            return Task.FromResult(0L);
        }

        replaced?.CloseAfterSending("the account is served for another node's connection now");
        _log.LogInformation("{Session}: user {User} adopted from node {Node}", session, userId, originNode);
        return Task.FromResult(ServeRelayed(session, originNode, relayId, userId, originLink));
    }

    Task<long> INodeConnections.Resume(string originNode, long relayId, int userId, string remote, INodeConnections origin, string originLink)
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
        long served = ServeRelayed(session, originNode, relayId, userId, originLink);
        Dispatcher.CompleteLogin(session, userId, replaced, resume);
        return Task.FromResult(served);
    }

    Task<string> INodeConnections.RelayLink() => Task.FromResult(Links.Name);

    /// <summary>
    /// A session of this node whose connection lives on <paramref name="originNode"/>: its relay
    /// starts; returns this node's number for it. The link back to the origin is opened (or the
    /// one there is taken) by the relay itself, not in the grain call that asked for it, which
    /// holds up the node's other calls while it runs.
    /// </summary>
    private long ServeRelayed(Session session, string originNode, long relayId, int userId, string originLink)
    {
        long served = Interlocked.Increment(ref _servedIds);
        var relay = new RelayIn(session, originNode, relayId, served, originLink, Links.ConnectAsync(originLink));
        _relaysIn[served] = relay;
        lock (_connections)
        {
            (Live(userId) ?? (_connections[userId] = [])).Add(session);
        }

        relay.Start(this);
        return served;
    }

    Task<bool> INodeConnections.TakeUp(string gameId, string fromNode) => Takeover.TakeUpAsync(gameId, fromNode);

    /// <summary>What the relay links bring, handed to this node's relays (the link it came on must be the relay's own).</summary>
    private sealed class LinkPeer(PlayerPresence presence) : IRelayPeer
    {
        public void Received(string from, long servedId, int op, int sub, ReadOnlySequence<byte> value, long sentAt)
        {
            RelayStages.Record(RelayStages.Stage.HopToServing, sentAt);
            if (presence._relaysIn.TryGetValue(servedId, out RelayIn? relay) && relay.LinkName == from && !relay.Session.IsClosed)
            {
                relay.Take(presence, op, sub, value, sentAt);
            }
        }

        public void Delivered(string from, long relayId, ReadOnlySequence<byte> packets, long sentAt)
        {
            RelayStages.Record(RelayStages.Stage.HopToOrigin, sentAt);
            if (presence._relaysOut.TryGetValue(relayId, out RelayOut? relay) && relay.Link?.Name == from)
            {
                relay.Session.SendFramed(packets.ToArray());
            }
        }

        public void Ended(string from, long relayId)
        {
            if (presence._relaysOut.TryGetValue(relayId, out RelayOut? outgoing) && outgoing.Link?.Name == from && presence.Forgot(outgoing))
            {
                // The serving node closed the player's session: the connection ends after what it sent.
                outgoing.Session.CloseAfterSending("the node serving the player ended its session");
            }
        }

        public void Closed(string from, long servedId)
        {
            if (presence._relaysIn.TryGetValue(servedId, out RelayIn? incoming) && incoming.LinkName == from && presence.Forgot(incoming))
            {
                incoming.End(presence.Lobby);
            }
        }

        public void Lost(RelayLink link, string why)
        {
            foreach (KeyValuePair<long, RelayOut> pair in presence._relaysOut)
            {
                if (ReferenceEquals(pair.Value.Link, link) && presence.Forgot(pair.Value))
                {
                    // The serving node is gone: the client's own reconnection finds a live one.
                    presence._log.LogInformation("{Session}: the relay link to the node that served the player broke ({Why}); the connection ends", pair.Value.Session, why);
                    pair.Value.Session.Close("the node serving the player is gone", quiet: true);
                }
            }

            foreach (KeyValuePair<long, RelayIn> pair in presence._relaysIn)
            {
                if (ReferenceEquals(pair.Value.Link, link) && presence.Forgot(pair.Value))
                {
                    presence._log.LogInformation("{Session}: the relay link to node {Node} that held the player's connection broke ({Why}); the session ends", pair.Value.Session, pair.Value.Origin, why);
                    pair.Value.End(presence.Lobby);
                }
            }
        }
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
    /// The side of a relay that holds the player's connection: its messages go, in order, over
    /// this node's relay link to the serving node, each as it is read; when the connection closes
    /// the end of the relay follows them there, and when the serving node cannot be reached the
    /// connection ends.
    /// </summary>
    private sealed class RelayOut(Session session, NodeEntry target)
    {
        // Messages read before the serving node answered the hand-over, sent first once it has.
        private Queue<(int Op, int Sub, byte[] Value, long ReadAt)>? _early = new();
        private volatile bool _started;

        public Session Session { get; } = session;

        /// <summary>The serving node's number for this relay, from its answer to the hand-over (set before the relay starts).</summary>
        public long ServedId { get; set; }

        /// <summary>This node's link to the serving node (set before the hand-over is asked for).</summary>
        public RelayLink? Link { get; set; }

        public void Forward(PlayerPresence presence, int op, int sub, ReadOnlySequence<byte> value, long readAt)
        {
            if (!_started)
            {
                lock (this)
                {
                    if (!_started)
                    {
                        _early!.Enqueue((op, sub, value.ToArray(), readAt));
                        return;
                    }
                }
            }

            Send(presence, op, sub, value, readAt);
        }

        private void Send(PlayerPresence presence, int op, int sub, ReadOnlySequence<byte> value, long readAt)
        {
            RelayStages.Record(RelayStages.Stage.OriginQueued, readAt);
            if (!Link!.Receive(ServedId, op, sub, value, readAt == 0 ? 0 : RelayStages.Now()) && presence.Forgot(this))
            {
                presence._log.LogWarning("{Session}: the relay link to node {Node} that served the player is broken; the connection ends", Session, target.Node);
                Session.Close("the node serving the player is gone");
            }
        }

        /// <summary>The serving node took the player: what waited goes first, then every message as it comes.</summary>
        public void Start(PlayerPresence presence)
        {
            lock (this)
            {
                while (_early!.TryDequeue(out (int Op, int Sub, byte[] Value, long ReadAt) message))
                {
                    Send(presence, message.Op, message.Sub, new ReadOnlySequence<byte>(message.Value), message.ReadAt);
                }

                _early = null;
                _started = true;
            }

            if (Session.IsClosed)
            {
                End(presence);
            }
        }

        /// <summary>The connection closed: the end of the relay goes behind its last message.</summary>
        private void End(PlayerPresence presence)
        {
            if (presence.Forgot(this))
            {
                Link!.Closed(ServedId);
            }
        }

        /// <summary>The node watch's look: a closed connection ends the relay, and so does a dead serving node.</summary>
        public void Check(PlayerPresence presence)
        {
            if (!_started)
            {
                // The hand-over is still being asked for; its end looks after the relay.
                return;
            }

            if (Session.IsClosed)
            {
                End(presence);
            }
            else if (!presence.IsAlive(target.Node) && presence.Forgot(this))
            {
                // The serving node died while the player was quiet: its client reconnects and finds
                // its game where a live node took it up.
                presence._log.LogWarning("{Session}: node {Node} that served the player is dead; the connection ends", Session, target.Node);
                Session.Close("the node serving the player is gone");
            }
        }
    }

    /// <summary>
    /// The side of a relay that serves the player: a session like any other, whose writer feeds
    /// the relay instead of a socket; what it writes goes to the origin node in order.
    /// </summary>
    private sealed class RelayIn(Session session, string origin, long id, long servedId, string linkName, Task<RelayLink> linking)
    {
        private readonly CancellationTokenSource _ending = new();

        // The player's messages that came while an earlier one was still being handled, in order.
        private readonly Queue<(int Op, int Sub, byte[]? Value)> _waiting = new();
        private bool _busy;

        /// <summary>The origin's link name: the relay's messages are taken only from its link to this node.</summary>
        public string LinkName { get; } = linkName;

        /// <summary>This node's link to the origin node, for what the session writes (once it is open).</summary>
        public RelayLink? Link { get; private set; }

        public Session Session { get; } = session;

        public string Origin { get; } = origin;

        public long Id { get; } = id;

        public long ServedId { get; } = servedId;

        public void Start(PlayerPresence presence) => _ = Task.Run(() => RunAsync(presence));

        /// <summary>
        /// A message of the player, from the link's reader: handled at once (as a connection's
        /// reader would) unless an earlier one is still being handled, behind which it waits.
        /// </summary>
        public void Take(PlayerPresence presence, int op, int sub, ReadOnlySequence<byte> value, long sentAt)
        {
            lock (_waiting)
            {
                if (_busy)
                {
                    _waiting.Enqueue((op, sub, value.IsEmpty ? null : value.ToArray()));
                    return;
                }

                _busy = true;
            }

            long taken = sentAt == 0 ? 0 : RelayStages.Now();
            Task handled = Handle(presence, op, sub, value);
            if (handled.IsCompleted)
            {
                RelayStages.Record(RelayStages.Stage.Applied, taken);
                lock (_waiting)
                {
                    if (_waiting.Count == 0)
                    {
                        _busy = false;
                        return;
                    }
                }
            }

            _ = DrainAsync(presence, handled);
        }

        private Task Handle(PlayerPresence presence, int op, int sub, ReadOnlySequence<byte> value)
        {
            try
            {
                return presence.Dispatcher.HandleAsync(Session, op, sub, value);
            }
            catch (Exception e)
            {
                return Task.FromException(e);
            }
        }

        private async Task DrainAsync(PlayerPresence presence, Task pending)
        {
            while (true)
            {
                try
                {
                    await pending.ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    presence._log.LogError(e, "{Session}: a relayed message failed", Session);
                }

                (int Op, int Sub, byte[]? Value) next;
                lock (_waiting)
                {
                    if (!_waiting.TryDequeue(out next))
                    {
                        _busy = false;
                        return;
                    }
                }

                pending = Session.IsClosed
                    ? Task.CompletedTask
                    : Handle(presence, next.Op, next.Sub, next.Value is null ? ReadOnlySequence<byte>.Empty : new ReadOnlySequence<byte>(next.Value));
            }
        }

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
            else if (Link is { IsBroken: true } && presence.Forgot(this))
            {
                // The link broke before this relay was counted on it.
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

            public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
            {
                if (_written.WrittenCount > 0)
                {
                    long sent = 0;
                    if (RelayStages.On && RelayStages.IsMoveRelayed(_written.WrittenSpan))
                    {
                        RelayStages.Record(RelayStages.Stage.ServingQueued, relay.Session.QueuedAt);
                        sent = RelayStages.Now();
                    }

                    bool handed = relay.Link!.Deliver(relay.Id, _written.WrittenSpan, sent);
                    _written.ResetWrittenCount();
                    if (!handed)
                    {
                        throw new IOException("the relay link to the node that holds the player's connection is broken");
                    }
                }

                return new ValueTask<FlushResult>(new FlushResult(isCanceled: false, isCompleted: _completed));
            }
        }

        private async Task RunAsync(PlayerPresence presence)
        {
            try
            {
                try
                {
                    Link = await linking.ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    // Nothing can go back: the origin's own stream here ends, and with it its relays
                    // (their players' clients reconnect).
                    presence._log.LogWarning("{Session}: the relay link back to node {Node} cannot be opened ({Error}); the session ends", Session, Origin, e.Message);
                    presence.Links.Drop(LinkName);
                    return;
                }

                // What the session writes goes to the origin at each flush, in one frame on the
                // link; the end of the session follows it there.
                await Session.RunWriterAsync(new DeliveringWriter(this), _ending.Token).ConfigureAwait(false);
                if (!_ending.IsCancellationRequested)
                {
                    Link!.Ended(Id);
                }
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
