using System.Diagnostics;
using Gomoku.TestSupport.Services;
using Protocol;
using Protocol.Dto.AccountDto;

namespace EndToEnd.Tests;

/// <summary>
/// Three server processes as one cluster (membership in a real Redis, the store in a real
/// PostgreSQL) behind a real HAProxy that tells each node the player's own address with a PROXY
/// protocol v2 header; players connect to HAProxy only.
/// </summary>
public sealed class ClusterTests : IAsyncLifetime
{
    private const int Nodes = 3;
    private readonly List<GameServerProcess> _nodes = [];
    private RedisServer? _redis;
    private HaproxyServer? _haproxy;

    public async Task InitializeAsync()
    {
        _redis = await RedisServer.StartAsync();
        string store = await (await PostgresServer.Shared).NewDatabaseAsync();
        string folder = Directory.CreateTempSubdirectory("gomoku-cluster-").FullName;
        string key = Path.Combine(folder, "password.key");
        for (int i = 1; i <= Nodes; i++)
        {
            // The first node makes the password key; the others then find it (one key for one store).
            _nodes.Add(GameServerProcess.Start(Path.Combine(folder, $"unused-{i}.db"), 0,
                "--postgres", store, "--cluster", _redis.Endpoint, "--node-name", $"node{i}", "--password-key", key,
                "--trusted-proxies", "127.0.0.1", "--no-bot"));
        }

        _haproxy = await HaproxyServer.StartAsync(_nodes.Select(n => n.Port).ToArray());
    }

    public async Task DisposeAsync()
    {
        foreach (GameServerProcess node in _nodes)
        {
            node.Dispose();
        }

        if (_haproxy is not null)
        {
            await _haproxy.DisposeAsync();
        }

        if (_redis is not null)
        {
            await _redis.DisposeAsync();
        }
    }

    [Fact]
    public async Task Behind_the_load_balancer_an_account_is_online_once_and_a_killed_node_lets_it_log_in_elsewhere()
    {
        // A new account on whichever node the balancer picked; the node sees the player's own
        // address (its port is this client's), not the balancer's.
        using WireClient first = await WireClient.ConnectAsync(_haproxy!.Port);
        first.Send(0, 2);
        UserLoginDataDto login = await first.ExpectAsync<UserLoginDataDto>(0, 4);
        await first.ExpectAsync(2, 3);
        GameServerProcess firstNode = await NodeServingAsync(first);
        var credentials = new UserLoginDataDto(login.account, login.password);

        // Round robin puts the next connection on another node: told the account is online, then
        // the proved kick closes the first connection there.
        using WireClient second = await WireClient.ConnectAsync(_haproxy.Port);
        second.Send(0, 3, credentials);
        await second.ExpectAsync(0, 6);
        second.Send(0, 10, login.account);
        await first.ExpectAsync(0, 11);
        await first.WaitClosedAsync();
        second.Send(0, 3, credentials);
        await second.ExpectAsync(0, 16);
        GameServerProcess secondNode = await NodeServingAsync(second);
        Assert.NotSame(firstNode, secondNode);

        // The node holding the account dies outright; a login through the balancer lands on a
        // live node and is taken once the cluster sees the node gone.
        secondNode.KillHard();
        await second.WaitClosedAsync();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            using WireClient again = await WireClient.ConnectAsync(_haproxy.Port, TimeSpan.FromSeconds(15));
            again.Send(0, 3, credentials);
            NetMsg answer = await again.NextAsync();
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"still refused ({answer.opCode}/{answer.subCode}) {clock.Elapsed.TotalSeconds:0} s after the node was killed");
            if (answer.opCode == 0 && answer.subCode == 16)
            {
                Assert.NotSame(secondNode, await NodeServingAsync(again));
                Console.WriteLine($"logged in again {clock.ElapsedMilliseconds} ms after the node was killed");
                break;
            }

            await Task.Delay(500);
        }
    }

    /// <summary>The node whose log names this client's own address (from the PROXY header).</summary>
    private async Task<GameServerProcess> NodeServingAsync(WireClient client)
    {
        string address = client.LocalEndPoint;
        for (int i = 0; i < 50; i++)
        {
            GameServerProcess[] serving = _nodes.Where(n => n.Output.Contains($"({address})", StringComparison.Ordinal)).ToArray();
            if (serving.Length == 1)
            {
                return serving[0];
            }

            Assert.Empty(serving);
            await Task.Delay(100);
        }

        throw new Xunit.Sdk.XunitException($"no node logged {address}:\n" + string.Join("\n----\n", _nodes.Select(n => n.Output)));
    }
}
