using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Net;

/// <summary>
/// A token bucket per remote address: <c>limit</c> events per <c>period</c>, at most
/// <c>limit</c> at once. Buckets that have filled up again are dropped by <see cref="Sweep"/>.
/// </summary>
internal sealed class AddressRateLimit(int limit, TimeSpan period)
{
    private readonly ConcurrentDictionary<IPAddress, Bucket> _buckets = new();

    public int Count => _buckets.Count;

    /// <summary>Takes one event's token for <paramref name="address"/>; false when none is left.</summary>
    public bool TryTake(IPAddress address)
    {
        Bucket bucket = _buckets.GetOrAdd(Addresses.LimitKey(address), static (_, limit) => new Bucket(limit), limit);
        lock (bucket)
        {
            Refill(bucket, Environment.TickCount64);
            if (bucket.Tokens < 1)
            {
                return false;
            }

            bucket.Tokens--;
            return true;
        }
    }

    /// <summary>Gives back a token taken for an attempt that turned out not to count.</summary>
    public void GiveBack(IPAddress address)
    {
        if (_buckets.TryGetValue(Addresses.LimitKey(address), out Bucket? bucket))
        {
            lock (bucket)
            {
                bucket.Tokens = Math.Min(limit, bucket.Tokens + 1);
            }
        }
    }

    /// <summary>Forgets the addresses whose bucket is full again.</summary>
    public void Sweep()
    {
        long now = Environment.TickCount64;
        foreach ((IPAddress key, Bucket bucket) in _buckets)
        {
            lock (bucket)
            {
                Refill(bucket, now);
                if (bucket.Tokens >= limit)
                {
                    _buckets.TryRemove(new KeyValuePair<IPAddress, Bucket>(key, bucket));
                }
            }
        }
    }

    private void Refill(Bucket bucket, long now)
    {
        double elapsed = now - bucket.Stamp;
        bucket.Stamp = now;
        bucket.Tokens = Math.Min(limit, bucket.Tokens + elapsed * limit / period.TotalMilliseconds);
    }

    private sealed class Bucket(int limit)
    {
        public double Tokens = limit;
        public long Stamp = Environment.TickCount64;
    }
}

/// <summary>
/// The work one remote address may ask of the server: new accounts, and logins that fail (each
/// costs a password hash). Off with <see cref="ServerOptions.NoAddressLimits"/>.
/// </summary>
internal sealed class WorkLimits
{
    private readonly ServerOptions _options;
    private readonly AddressRateLimit _accounts;
    private readonly AddressRateLimit _failedLogins;
    private readonly BurstLog _accountRefusals;
    private readonly BurstLog _loginRefusals;

    public WorkLimits(ServerOptions options, ILogger<WorkLimits> log)
    {
        _options = options;
        _accounts = new AddressRateLimit(options.AccountsPerAddressPerHour, TimeSpan.FromHours(1));
        _failedLogins = new AddressRateLimit(options.FailedLoginsPerAddressPerMinute, TimeSpan.FromMinutes(1));
        _accountRefusals = new BurstLog(log, TimeSpan.FromSeconds(10));
        _loginRefusals = new BurstLog(log, TimeSpan.FromSeconds(10));
    }

    /// <summary>Whether this connection's address may create one more account now.</summary>
    public bool MayCreateAccount(Session session)
    {
        if (_options.NoAddressLimits || _accounts.TryTake(session.Address))
        {
            return true;
        }

        _accountRefusals.Note($"{session}: account creation refused, {_options.AccountsPerAddressPerHour} per hour from that address (accountsPerAddressPerHour)");
        return false;
    }

    /// <summary>
    /// Whether a login from this connection's address may be checked now: each attempt takes a
    /// token that <see cref="LoginSucceeded"/> gives back, so refused logins are what is counted
    /// and at most that many hashes run for one address at once.
    /// </summary>
    public bool MayTryLogin(Session session)
    {
        if (_options.NoAddressLimits || _failedLogins.TryTake(session.Address))
        {
            return true;
        }

        _loginRefusals.Note($"{session}: login refused unchecked, {_options.FailedLoginsPerAddressPerMinute} refused logins per minute from that address (failedLoginsPerAddressPerMinute)");
        return false;
    }

    public void LoginSucceeded(Session session)
    {
        if (!_options.NoAddressLimits)
        {
            _failedLogins.GiveBack(session.Address);
        }
    }

    /// <summary>Forgets the addresses that are back within their limits (called now and then).</summary>
    public void Sweep()
    {
        _accounts.Sweep();
        _failedLogins.Sweep();
    }
}

/// <summary>
/// Runs password hashes on the pool, a fixed number at once (<see cref="ServerOptions.EffectiveHashingThreads"/>,
/// fewer than the cores), so that a flood of logins leaves the cores that relay moves alone. When
/// every slot is busy, the next free one goes to the waiting address that had the fewest hashes
/// lately (a count that halves every minute): a flood from some addresses queues behind itself,
/// and a player from elsewhere waits for one slot to come free, not for the whole flood.
/// </summary>
internal sealed class HashingPool(ServerOptions options)
{
    private static readonly double s_halfLife = TimeSpan.FromMinutes(1).TotalMilliseconds;

    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, Queue<TaskCompletionSource>> _waiting = [];
    private readonly Dictionary<IPAddress, (double Count, long Stamp)> _recent = [];
    private int _free = options.EffectiveHashingThreads;
    private long _lastSweep = Environment.TickCount64;

    public Task<T> RunAsync<T>(Func<T> work) => RunAsync(IPAddress.None, work);

    public async Task<T> RunAsync<T>(IPAddress address, Func<T> work)
    {
        IPAddress key = Addresses.LimitKey(address);
        TaskCompletionSource? turn = null;
        lock (_gate)
        {
            if (_free > 0 && _waiting.Count == 0)
            {
                _free--;
                Count(key, Environment.TickCount64);
            }
            else
            {
                turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (!_waiting.TryGetValue(key, out Queue<TaskCompletionSource>? queue))
                {
                    _waiting[key] = queue = new Queue<TaskCompletionSource>();
                }

                queue.Enqueue(turn);
            }
        }

        if (turn is not null)
        {
            await turn.Task.ConfigureAwait(false);
        }

        try
        {
            return await Task.Run(work).ConfigureAwait(false);
        }
        finally
        {
            Release();
        }
    }

    private void Release()
    {
        TaskCompletionSource? next = null;
        lock (_gate)
        {
            long now = Environment.TickCount64;
            IPAddress? chosen = null;
            double fewest = double.MaxValue;
            foreach (IPAddress key in _waiting.Keys)
            {
                double count = Recent(key, now);
                if (count < fewest)
                {
                    (chosen, fewest) = (key, count);
                }
            }

            if (chosen is null)
            {
                _free++;
                Sweep(now);
            }
            else
            {
                Queue<TaskCompletionSource> queue = _waiting[chosen];
                next = queue.Dequeue();
                if (queue.Count == 0)
                {
                    _waiting.Remove(chosen);
                }

                Count(chosen, now);
            }
        }

        next?.SetResult();
    }

    private double Recent(IPAddress key, long now) =>
        _recent.TryGetValue(key, out (double Count, long Stamp) seen) ? seen.Count * Math.Pow(0.5, (now - seen.Stamp) / s_halfLife) : 0;

    private void Count(IPAddress key, long now) => _recent[key] = (Recent(key, now) + 1, now);

    /// <summary>Forgets addresses whose count has all but died away (now and then, while nothing waits).</summary>
    private void Sweep(long now)
    {
        if (now - _lastSweep < 60_000)
        {
            return;
        }

        _lastSweep = now;
        foreach (IPAddress key in _recent.Keys.ToList())
        {
            if (Recent(key, now) < 0.05)
            {
                _recent.Remove(key);
            }
        }
    }
}
