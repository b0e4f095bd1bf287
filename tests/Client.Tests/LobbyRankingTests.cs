/*
 * Checks the ranking list from request to rows, with the test playing the server. Opening the
 * ranking sends (6, 1) with the stored stamp; the server answers with a new stamp (6, 2) and a
 * list (6, 3), or with (6, 4) when the client's cached list is still current. The stamp lives in
 * the general settings and the list in RankManager's cache file, so a test can remove one without
 * the other. List builds the server's payload and Rows reads back what the window shows.
 */
using Gomoku.Client;
using Protocol.Dto.RankingListDto;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class LobbyRankingTests
{
    [Fact]
    public void ANewListIsCachedShownInItsOrderAndShownAgainWhenCurrent()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out WZQHomePanel home);
        world.Click(home.btnPHB);
        // Nothing has been cached yet, so the first request carries no stamp.
        Assert.True(string.IsNullOrEmpty(world.Received(6, 1).Single().value as string));

        world.ServerSends(6, 2, "stamp-7");
        // The scores are deliberately unsorted: 2900 must stay in second place, because the client
        // keeps the server's order and numbers rows by position.
        world.ServerSends(6, 3, List(("甲", 1800), ("乙", 2900), ("丙", 1200)));

        Assert.Equal("stamp-7", AllGameMsgManager.Instance.Read()!.DataMsg);
        Assert.Equal(new[] { "1 甲 1800", "2 乙 2900", "3 丙 1200" }, Rows(world));
        Assert.Contains("显示了更新", world.LogLines());
        world.Click(world.Window<RankListWindow>("RankListWindow")!.listPanel!.btnClose);
        Assert.Null(world.Window<RankListWindow>("RankListWindow"));

        // Waits out the 1.2 s button lock that the first click started.
        world.RunFor(1.25f);
        world.Click(home.btnPHB);
        Assert.Equal("stamp-7", world.Received(6, 1, 2)[1].value);
        // (6, 4) carries no list, so the rows that follow can only come from the cache.
        world.ServerSends(6, 4);

        Assert.Equal(new[] { "1 甲 1800", "2 乙 2900", "3 丙 1200" }, Rows(world));
    }

    [Fact]
    public void TheRankingNamesTheOwnPlaceWhenTheServerTellsIt()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out WZQHomePanel home);
        world.Click(home.btnPHB);
        world.ServerSends(6, 3, List(("甲", 1800)));
        // Before the server has sent (0, 30) with "profile", the client must not ask for the own
        // place.
        Assert.Equal(0, world.SentCount(2, 8));
        world.Click(world.Window<RankListWindow>("RankListWindow")!.listPanel!.btnClose);

        // This message switches the feature on; the next opening of the ranking then sends one (2,
        // 8), which the JSON in (2, 9) answers.
        world.ServerSends(0, 30, "profile");
        world.RunFor(1.25f);
        world.Click(home.btnPHB);
        world.ServerSends(6, 4);
        Assert.Equal(1, world.SentCount(2, 8));
        world.ServerSends(2, 9, """{"place":57,"wins":0,"losses":0,"draws":0,"recent":[]}""");

        Assert.Equal("我的排名:第57名", world.Window<RankListWindow>("RankListWindow")!.listPanel!.myRankTx!.text);
    }

    [Fact]
    public void AnEmptyListEmptiesTheCacheAndShowsNoRows()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out _);
        world.ServerSends(6, 3, List(("甲", 1800)));
        // Closed first, so that the window found below was opened by the empty list and is not
        // left over.
        UIManagerTools.Instance.CloseRankListPanel();

        world.ServerSends(6, 3, List());

        Assert.Empty(RankManager.Instance.Read()!.rankingUserDatas);
        Assert.NotNull(world.Window<RankListWindow>("RankListWindow"));
        Assert.Empty(Rows(world));
    }

    [Fact]
    public void AListArrivingWithoutACacheFileIsDropped()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out _);
        // The cache file must exist before a list is accepted: without it the list is neither
        // written nor shown.
        File.Delete(RankManager.Instance.Path);

        world.ServerSends(6, 3, List(("甲", 1800)));

        Assert.False(File.Exists(RankManager.Instance.Path));
        Assert.Null(world.Window<RankListWindow>("RankListWindow"));
    }

    [Fact]
    public void OpeningTheRankingAsksWithTheStoredStampOnlyWhenThereIsACache()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out _);
        world.ServerSends(6, 2, "stamp-3");

        RankManager.Instance.OnOpen();
        Assert.Equal("stamp-3", world.Received(6, 1).Single().value);

        File.Delete(RankManager.Instance.Path);
        RankManager.Instance.OnOpen();
        // The count is still 1, so the second OnOpen sent nothing although the stamp remains in
        // the settings.
        Assert.Equal(1, world.SentCount(6, 1));
    }

    [Fact]
    public void TheFirstThreeRowsWearGoldSilverAndBronzeAndTheRestNone()
    {
        using var world = LobbyHomeWindowTests.StartHome(goldOne: 50000, out _);
        world.ServerSends(6, 3, List(("甲", 1800), ("乙", 2900), ("丙", 1200), ("丁", 1100)));

        // Joins the sprite names of all lit medals in a row, so a row with two lit would read
        // "medal_1,medal_2" and fail, and the fourth row must give an empty string.
        string[] medals = world.Window<RankListWindow>("RankListWindow")!.allItem
            .Select(row => row.GetComponent<RankItem>()!.medalsObj!.transform)
            .Select(medals => string.Join(",", Enumerable.Range(0, medals.childCount)
                .Select(medals.GetChild)
                .Where(medal => medal.gameObject.activeSelf)
                .Select(medal => medal.GetComponent<Gomoku.Engine.UI.Image>()!.sprite!.name)))
            .ToArray();

        Assert.Equal(new[] { "medal_1", "medal_2", "medal_3", string.Empty }, medals);
    }

    /// <summary>
    /// Ids follow the argument order from 1, so they say nothing about the scores.
    /// </summary>
    private static RankUserListDic List(params (string Name, int Score)[] rows) => new()
    {
        rankingUserDatas = rows.Select((r, i) => new RankingUserData { id = i + 1, name = r.Name, scord = r.Score }).ToList(),
    };

    /// <summary>
    /// Fails if the window is closed; otherwise gives each row as place, name and score, such as "2
    /// 乙 2900".
    /// </summary>
    private static string[] Rows(LobbyTestWorld world)
    {
        RankListWindow window = world.Window<RankListWindow>("RankListWindow")!;
        Assert.NotNull(window);
        return window.allItem
            .Select(row => row.GetComponent<RankItem>()!)
            .Select(item => $"{item.countTx!.text} {item.nameTx!.text} {item.scordTx!.text}")
            .ToArray();
    }
}
