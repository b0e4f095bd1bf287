/*
 * Plays the hall's boxes and the ranking list through a real test server, with clients that send
 * numbered messages and wait for the replies. The box test follows one player's box count
 * (coinkey) and gold from reply to reply, so each step builds on the balance left by the one
 * before. The ranking test passes the server's own stamp back to it, first while it is current and
 * then after a game has ended.
 */
using Protocol.Dto.AccountDto;
using Protocol.Dto.RankingListDto;

namespace Gomoku.Server.Tests;

public sealed class HallAndRankingTests
{
    [Fact]
    public async Task A_watched_video_grants_a_box_and_opening_pays_gold_once_per_box()
    {
        // With an interval of 0 the loop below can earn three boxes back to back.
        await using TestServer server = await TestServer.StartAsync(o => (o.BoxGoldMin, o.BoxGoldMax, o.VideoBoxIntervalSeconds) = (1000, 2000, 0));
        var (client, _, user) = await server.NewPlayerAsync();

        client.Send(2, 4, 0);   // no box yet
        Assert.Equal(0, (await client.ExpectAsync(2, 5)).value);

        for (int i = 0; i < 3; i++)
        {
            client.Send(2, 6);
            Assert.Equal(i + 1, (await client.ExpectAsync<UserDataDto>(2, 1)).coinkey);
            await client.ExpectAsync(2, 7);
        }

        client.Send(2, 4, 0);
        UserDataDto afterOne = await client.ExpectAsync<UserDataDto>(2, 1);
        int one = (int)(await client.ExpectAsync(2, 5)).value!;
        Assert.InRange(one, 1000, 2000);
        Assert.Equal((2, user.goldOne + one), (afterOne.coinkey, afterOne.goldOne));

        // Argument 0 opened one box; 1 opens all that are left. Two remain here, so the sum lies
        // between 2 × 1000 and 2 × 2000.
        client.Send(2, 4, 1);
        UserDataDto afterAll = await client.ExpectAsync<UserDataDto>(2, 1);
        int all = (int)(await client.ExpectAsync(2, 5)).value!;
        Assert.InRange(all, 2000, 4000);
        Assert.Equal((0, afterOne.goldOne + all), (afterAll.coinkey, afterAll.goldOne));

        client.Send(2, 4, 7);
        await client.ExpectNoneAsync(2, 5);
    }

    [Fact]
    public async Task The_ranking_is_sent_for_an_old_stamp_and_a_result_makes_the_stamp_old()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);

        fight.Black.Send(6, 1);
        string stamp = (string)(await fight.Black.ExpectAsync(6, 2)).value!;
        RankUserListDic list = await fight.Black.ExpectAsync<RankUserListDic>(6, 3);
        Assert.Equal(2, list.rankingUserDatas!.Count);

        // A current stamp is answered with (6, 4) in place of a new stamp and the list.
        fight.Black.Send(6, 1, stamp);
        await fight.Black.ExpectAsync(6, 4);

        fight.Black.Send(5, 11);
        await fight.White.ExpectAsync(5, 9);
        fight.Black.Send(6, 1, stamp);
        string fresh = (string)(await fight.Black.ExpectAsync(6, 2)).value!;
        RankUserListDic after = await fight.Black.ExpectAsync<RankUserListDic>(6, 3);
        Assert.NotEqual(stamp, fresh);
        // Black's (5, 11) gave White the win, and the higher score comes first.
        Assert.Equal([fight.WhiteUser.id, fight.BlackUser.id], after.rankingUserDatas!.Select(r => r.id));
        Assert.Equal([1050, 970], after.rankingUserDatas!.Select(r => r.scord));
    }
}
