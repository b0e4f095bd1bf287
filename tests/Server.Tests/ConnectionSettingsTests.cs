/*
 * Checks the connection options and the hashing pool directly, without starting a server. Address
 * ranges are parsed and probed with single addresses, bad option values must throw while being
 * parsed, and the pool is loaded with more work than it has slots while shared counters record the
 * highest overlap.
 */
using System.Net;
using Gomoku.Server.Net;

namespace Gomoku.Server.Tests;

public sealed class ConnectionSettingsTests
{
    [Theory]
    [InlineData("10.0.0.0/8", "10.200.1.1", true)]
    [InlineData("10.0.0.0/8", "11.0.0.1", false)]
    [InlineData("192.168.1.128/25", "192.168.1.200", true)]
    [InlineData("192.168.1.128/25", "192.168.1.100", false)]
    [InlineData("127.0.0.1", "::ffff:127.0.0.1", true)]
    [InlineData("::1", "127.0.0.1", false)]
    [InlineData("2001:db8::/32", "2001:db8:ffff::1", true)]
    [InlineData("2001:db8::/33", "2001:db8:ffff::1", false)]
    [InlineData("0.0.0.0/0", "203.0.113.9", true)]
    public void A_trusted_proxy_range_holds_the_addresses_of_its_prefix(string range, string address, bool inside)
    {
        Assert.True(AddressRange.TryParse(range, out AddressRange parsed));
        Assert.Equal(inside, parsed.Contains(IPAddress.Parse(address)));
    }

    [Theory]
    [InlineData("--trusted-proxies", "10.0.0.0/33")]
    [InlineData("--trusted-proxies", "proxy.example")]
    [InlineData("--max-connections", "0")]
    [InlineData("--packet-seconds", "0")]
    [InlineData("--closing-send-seconds", "0")]
    [InlineData("--quiet-collection-ms", "-1")]
    [InlineData("--memory-release-gap-seconds", "-1")]
    [InlineData("--max-packet-before-login", "2000000")]
    public void A_bad_connection_setting_is_refused(string name, string value) =>
        Assert.Throws<OptionsException>(() => ServerOptions.Parse([name, value]));

    [Fact]
    public async Task The_hashing_pool_runs_no_more_hashes_at_once_than_its_slots()
    {
        var options = new ServerOptions { HashingThreads = 2 };
        var pool = new HashingPool(options);
        int running = 0, most = 0;
        await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => pool.RunAsync(() =>
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            // Holds the slot long enough for other hashes to overlap; without it the peak could
            // stay low even with no limit.
            Thread.Sleep(30);
            Interlocked.Decrement(ref running);
            return 0;
        })));
        Assert.InRange(most, 1, 2);

        // By default the pool leaves cores free for the moves.
        Assert.True(Environment.ProcessorCount == 1 || new ServerOptions().EffectiveHashingThreads < Environment.ProcessorCount);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries until the stored peak is at least this value, so a smaller count never
        // overwrites a larger one written concurrently.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
