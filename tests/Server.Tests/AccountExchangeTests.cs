/*
 * Runs account messages against a live TestServer: creation, login, forced logout, renaming,
 * heartbeats, version and greeting. Each test starts its own server, sends messages by code pair
 * and waits for the replies. Login replies differ by outcome: 0/16 accepts, 0/5 refuses, 0/12
 * reports a barred account and 0/6 one that is online elsewhere. NewPlayerAsync leaves its client
 * logged in, so a new login is accepted only once that client has gone.
 */
using Protocol;
using Protocol.Dto;
using Protocol.Dto.AccountDto;

namespace Gomoku.Server.Tests;

public sealed class AccountExchangeTests
{
    [Fact]
    public async Task A_new_account_is_made_up_bound_and_its_record_answers_both_requests()
    {
        await using TestServer server = await TestServer.StartAsync();
        var (client, login, first) = await server.NewPlayerAsync();

        Assert.False(string.IsNullOrEmpty(login.account));
        Assert.True(login.password!.Length >= 12);
        Assert.Equal(200_000, first.goldOne);
        Assert.Equal(1000, first.dwScore);

        // Bound as a login would be: the record requests are answered without a 0/3.
        client.Send(2, 2);
        UserDataDto record = await client.ExpectAsync<UserDataDto>(2, 1);
        client.Send(2, 0);
        UserDataDto again = await client.ExpectAsync<UserDataDto>(2, 1);
        Assert.Equal((first.id, first.userGamePH, first.userName), (record.id, record.userGamePH, record.userName));
        Assert.Equal(record.id, again.id);
        // 0/16 is the reply to a login; an account just made is bound without it.
        Assert.DoesNotContain(client.Received, m => m.opCode == 0 && m.subCode == 16);
    }

    [Fact]
    public async Task Login_is_accepted_refused_or_barred_and_no_password_reaches_the_log()
    {
        await using TestServer server = await TestServer.StartAsync();
        var (creator, login, user) = await server.NewPlayerAsync();
        // While the creator stays connected, a login with the right password would be answered 0/6
        // instead of 0/16.
        await server.DisconnectAsync(creator);

        TestClient wrong = await server.ConnectAsync();
        // A wrong password, an unknown account and null fields get the same 0/5, so the reply does
        // not tell which part failed.
        wrong.Send(0, 3, new UserLoginDataDto(login.account, login.password + "x"));
        await wrong.ExpectAsync(0, 5);
        wrong.Send(0, 3, new UserLoginDataDto("nobody", "secret"));
        await wrong.ExpectAsync(0, 5);
        wrong.Send(0, 3, new UserLoginDataDto(null, null));
        await wrong.ExpectAsync(0, 5);
        // Refused logins leave the connection unbound, so a record request gets no 2/1.
        wrong.Send(2, 2);
        await wrong.ExpectNoneAsync(2, 1);

        TestClient right = await server.ConnectAsync();
        right.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        // NextAsync pins the order: the acceptance comes before the record in 2/3.
        NetMsg accepted = await right.NextAsync();
        Assert.Equal((0, 16), (accepted.opCode, accepted.subCode));
        Assert.Equal(user.id, (await right.ExpectAsync<UserDataDto>(2, 3)).id);

        await server.DisconnectAsync(right);
        server.Host.Store.SetBarred(user.id, true);
        TestClient barred = await server.ConnectAsync();
        barred.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        await barred.ExpectAsync(0, 12);

        // The wrong password was the right one plus a letter, so this search covers a logged
        // failed attempt as well.
        Assert.DoesNotContain(server.Log.Lines, l => l.Text.Contains(login.password!, StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_account_online_elsewhere_is_reported_and_only_its_proven_owner_logs_the_other_out()
    {
        await using TestServer server = await TestServer.StartAsync();
        var (first, login, _) = await server.NewPlayerAsync();

        TestClient second = await server.ConnectAsync();
        // Without a password check on this connection, naming the account must not disturb the
        // first client.
        second.Send(0, 10, login.account);
        await first.ExpectNoneAsync(0, 11);

        second.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        // The right password is answered 0/6 but proves ownership, which makes the same 0/10 work
        // now.
        await second.ExpectAsync(0, 6);
        second.Send(0, 10, login.account);
        await first.ExpectAsync(0, 11);
        // The retry has to wait for this close, as the account counts as online until then.
        await first.WaitClosedAsync();

        second.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        await second.ExpectAsync(0, 16);
    }

    [Fact]
    public async Task Renaming_costs_the_gold_and_checks_the_name()
    {
        // 150,000 pays for one rename at 100,000 and leaves 50,000, too little for a second.
        await using TestServer server = await TestServer.StartAsync(o => o.StartingGold = 150_000);
        var (client, _, user) = await server.NewPlayerAsync();

        foreach (string bad in (string[])["", "六个字的名字", "a b", "名字!", "😀"])
        {
            client.Send(0, 13, bad);
        }

        client.Send(0, 13, "五个字名字");
        UserDataDto renamed = await client.ExpectAsync<UserDataDto>(2, 1);
        await client.ExpectAsync(0, 14);
        Assert.Equal("五个字名字", renamed.userName);
        Assert.Equal(50_000, renamed.goldOne);

        // With 50,000 gold left the record comes back unchanged and no 0/14 follows.
        client.Send(0, 13, "Ace7");
        UserDataDto unchanged = await client.ExpectAsync<UserDataDto>(2, 1);
        Assert.Equal("五个字名字", unchanged.userName);
        await client.ExpectNoneAsync(0, 14);
        Assert.Equal(user.id, unchanged.id);
    }

    [Fact]
    public async Task Heartbeats_and_the_version_are_answered_before_any_login()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.GroupText = "12345678");
        TestClient client = await server.ConnectAsync();
        client.Send(0, 1);
        await client.ExpectAsync(0, 0);
        client.Send(5, 26);
        await client.ExpectAsync(5, 27);
        client.Send(0, 19);
        AllVersionMsg version = await client.ExpectAsync<AllVersionMsg>(0, 20);
        Assert.Equal(("1.0.10", "12345678"), (version.version, version.qqQun));
        // Announce is not set here, so no 0/18 greeting may arrive.
        Assert.DoesNotContain(client.Received, m => m.opCode == 0 && m.subCode == 18);
    }

    [Fact]
    public async Task The_announced_address_greets_each_connection_when_configured()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.Announce = "127.0.0.1");
        TestClient client = await server.ConnectAsync();
        // The greeting must be the first message, before the client has sent anything.
        NetMsg first = await client.NextAsync();
        Assert.Equal((0, 18, "127.0.0.1"), (first.opCode, first.subCode, first.value));
    }
}
