using Protocol.Dto.AccountDto;

namespace Gomoku.Server.Tests;

/// <summary>
/// Two nodes of one cluster (membership in a real Redis, the store in a real PostgreSQL), each a
/// whole server on its own port: an account is logged in on one node at a time, and the kick
/// reaches the node that holds the old connection.
/// </summary>
public sealed class ClusterLoginTests
{
    [Fact]
    public async Task One_login_per_account_across_nodes_and_the_kick_reaches_the_other_node()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        await using TestServer b = await cluster.StartNodeAsync("node-b");


        var (onA, login, user) = await a.NewPlayerAsync();
        var credentials = new UserLoginDataDto(login.account, login.password);

        // The account is online on node A: a login on node B is told so, and an unproved kick does nothing.
        TestClient onB = await b.ConnectAsync();
        onB.Send(0, 10, login.account);
        await onA.ExpectNoneAsync(0, 11);
        onB.Send(0, 3, credentials);
        await onB.ExpectAsync(0, 6);

        // The proved kick on node B closes the connection on node A.
        onB.Send(0, 10, login.account);
        await onA.ExpectAsync(0, 11);
        await onA.WaitClosedAsync();
        onB.Send(0, 3, credentials);
        await onB.ExpectAsync(0, 16);
        Assert.Equal(user.id, (await onB.ExpectAsync<UserDataDto>(2, 3)).id);

        // Now node B holds it: a login back on node A is refused until node B is gone.
        TestClient again = await a.ConnectAsync();
        again.Send(0, 3, credentials);
        await again.ExpectAsync(0, 6);
        await b.StopAsync();
        await onB.WaitClosedAsync();
        TestClient afterStop = await a.ConnectAsync();
        afterStop.Send(0, 3, credentials);
        await afterStop.ExpectAsync(0, 16);
    }

    /// <summary>
    /// The account's grain lives on the node where the account first logged in. After the kick the
    /// connection is on another node; when the grain's node goes, the grain comes back on a third
    /// node knowing nothing, and must still find the live connection before it grants a login.
    /// </summary>
    [Fact]
    public async Task A_grain_that_lost_its_node_still_finds_the_connection_on_another_node()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        await using TestServer b = await cluster.StartNodeAsync("node-b");
        await using TestServer c = await cluster.StartNodeAsync("node-c");

        var (onA, login, _) = await a.NewPlayerAsync();
        var credentials = new UserLoginDataDto(login.account, login.password);
        TestClient onB = await b.ConnectAsync();
        onB.Send(0, 3, credentials);
        await onB.ExpectAsync(0, 6);
        onB.Send(0, 10, login.account);
        await onA.ExpectAsync(0, 11);
        onB.Send(0, 3, credentials);
        await onB.ExpectAsync(0, 16);

        await a.StopAsync();
        // The account's grain was on the stopped node: the answer may wait until the grain, back on
        // another node, has asked the others.
        TestClient onC = await c.ConnectAsync();
        onC.Send(0, 3, credentials);
        await onC.ExpectAsync(0, 6);
        Assert.False(onB.Closed);
    }
}
