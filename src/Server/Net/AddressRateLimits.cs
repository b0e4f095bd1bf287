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
/// fewer than the cores): a flood of logins queues here and leaves the cores that relay moves alone.
/// </summary>
internal sealed class HashingPool(ServerOptions options)
{
    private readonly SemaphoreSlim _slots = new(options.EffectiveHashingThreads);

    public async Task<T> RunAsync<T>(Func<T> work)
    {
        await _slots.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(work).ConfigureAwait(false);
        }
        finally
        {
            _slots.Release();
        }
    }
}
