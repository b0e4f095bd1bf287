using System.Net;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Net;

/// <summary>
/// Counts the open connections, in total and per remote address, and refuses those beyond the
/// limits. A connection from a trusted proxy is counted in the total at once and under its
/// client's address once the PROXY header has named it.
/// </summary>
internal sealed class ConnectionGate
{
    private readonly ServerOptions _options;
    private readonly AddressRange[] _proxies;
    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly Lock _gate = new();
    private readonly BurstLog _totalRefusals;
    private readonly BurstLog _addressRefusals;
    private readonly BurstLog _rateRefusals;
    private readonly AddressRateLimit _newConnections;
    private int _total;

    public ConnectionGate(ServerOptions options, ILogger<ConnectionGate> log)
    {
        _options = options;
        _proxies = [.. (options.TrustedProxies ?? []).Select(p => AddressRange.TryParse(p, out AddressRange r) ? r : throw new ArgumentException(p))];
        _totalRefusals = new BurstLog(log, TimeSpan.FromSeconds(10));
        _addressRefusals = new BurstLog(log, TimeSpan.FromSeconds(10));
        _rateRefusals = new BurstLog(log, TimeSpan.FromSeconds(10));
        _newConnections = new AddressRateLimit(options.ConnectionsPerAddressPerMinute, TimeSpan.FromMinutes(1));
    }

    public int Total => Volatile.Read(ref _total);

    public bool IsTrustedProxy(IPAddress peer) => Array.Exists(_proxies, r => r.Contains(peer));

    /// <summary>
    /// Counts a new connection from <paramref name="peer"/>, or refuses it (null). When the node is
    /// full, <paramref name="makeRoom"/> may close a connection without a login in its place.
    /// </summary>
    public Admission? TryAdmit(IPAddress peer, Func<bool>? makeRoom = null)
    {
        bool proxied = IsTrustedProxy(peer);
        var admission = new Admission(this);
        bool full;
        lock (_gate)
        {
            full = _total >= _options.MaxConnections;
            if (!full)
            {
                _total++;
            }
        }

        if (full)
        {
            if (makeRoom?.Invoke() != true)
            {
                _totalRefusals.Note($"connection from {peer} refused: {_options.MaxConnections} connections are open (maxConnections)");
                return null;
            }

            // The place of the connection just closed is given back once it has ended.
            Interlocked.Increment(ref _total);
            _totalRefusals.Note($"{_options.MaxConnections} connections are open (maxConnections): the oldest one without a login was closed for a connection from {peer}");
        }

        if (!proxied && !admission.TryAssign(peer))
        {
            admission.Dispose();
            return null;
        }

        return admission;
    }

    /// <summary>Forgets the addresses whose connection rate is back within its limit (called now and then).</summary>
    public void Sweep() => _newConnections.Sweep();

    private bool TryCount(IPAddress key, IPAddress client)
    {
        if (_options.NoAddressLimits)
        {
            return true;
        }

        // Opening and closing connections costs the server as much as holding them.
        if (!_newConnections.TryTake(key))
        {
            _rateRefusals.Note($"connection from {client} refused: more than {_options.ConnectionsPerAddressPerMinute} new connections a minute from that address (connectionsPerAddressPerMinute)");
            return false;
        }

        lock (_gate)
        {
            _perAddress.TryGetValue(key, out int open);
            if (open < _options.MaxConnectionsPerAddress)
            {
                _perAddress[key] = open + 1;
                return true;
            }
        }

        _addressRefusals.Note($"connection from {client} refused: {_options.MaxConnectionsPerAddress} connections from that address are open (maxConnectionsPerAddress)");
        return false;
    }

    private void Release(IPAddress? key)
    {
        lock (_gate)
        {
            _total--;
            if (key is not null && _perAddress.TryGetValue(key, out int open))
            {
                if (open <= 1)
                {
                    _perAddress.Remove(key);
                }
                else
                {
                    _perAddress[key] = open - 1;
                }
            }
        }
    }

    /// <summary>One admitted connection; disposing it gives its places back (once).</summary>
    internal sealed class Admission(ConnectionGate gate) : IDisposable
    {
        private IPAddress? _key;
        private int _released;

        /// <summary>Counts the connection under its client's address; false when that address is full.</summary>
        public bool TryAssign(IPAddress client)
        {
            IPAddress key = Addresses.LimitKey(client);
            if (!gate.TryCount(key, client))
            {
                return false;
            }

            if (!gate._options.NoAddressLimits)
            {
                _key = key;
            }

            return true;
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                gate.Release(_key);
            }
        }
    }
}
