/*
 * Checks the user centre window against the record that the server sends with (2, 1). The tests
 * deliver a record first and then open the window, since the panel draws from what the client
 * holds. They cover the drawn fields, the optional profile with rank and latest games, and the
 * rename dialog. A rename is only a request, (0, 13): name and gold change on screen once the
 * server has sent a new record and the confirmation (0, 14).
 */
using Gomoku.Client;
using Protocol.Dto.AccountDto;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class AccountUserCenterTests
{
    /// <summary>
    /// The price is 100000, so 99999 is refused one coin short, and a goldTwo of 1 does not make up
    /// for a goldOne of 0. "a b!" with too little gold gets the gold notice, which shows that this
    /// check comes before the one on characters. Five characters pass and six do not.
    /// </summary>
    public static readonly TheoryData<int, int, string, string?> Renames = new()
    {
        // goldOne, goldTwo, typed name, notice (null: the rename is sent)
        { 99999, 0, "好名字", "缺少金币,无法完成改名。" },
        { 99999, 0, "a b!", "缺少金币,无法完成改名。" },
        { 0, 1, "abc", "缺少金币,无法完成改名。" },
        { 100000, 0, "a b", "非法字符" },
        { 100000, 0, "名字!", "非法字符" },
        { 100000, 0, "名\U0001F600", "非法字符" },
        { 100000, 0, "六个字的名字", "名字要少于6个字。" },
        { 100000, 0, "五个字名字", null },
        { 100000, 0, "Ab12", null },
    };

    [Fact]
    public void TheUserCentreShowsTheHeldRecord()
    {
        using var world = LobbyTestWorld.Start();
        world.ServerSends(2, 1, Record(goldOne: 150000, goldTwo: 0, score: 2600));
        UIManagerTools.Instance.OpenUserCenterPanel();
        UserCenterPanel panel = world.Window<UserCenterWindow>("UserCenterWindow")!.centerPanel!;

        // The number shown is userGamePH, 100234, and not the record's id, 7.
        Assert.Equal("ID:100234", panel.bianHaoTx!.text);
        Assert.Equal("昵称:棋手", panel.nameTx!.text);
        Assert.Equal(":150000", panel.goldTx!.text);
        Assert.Equal(":3个", panel.baoXiangTx!.text);
        Assert.Equal("段位:钻石棋手", panel.duanWeiTx!.text);
        Assert.Equal("钻石棋手", panel.duanWeiShowTx!.text);
        Assert.Equal("2600", panel.duanWeiShowScordTx!.text);
        Assert.Equal("zuan_shi_01", panel.dwImg!.sprite!.name);

        // The rename dialog says what it costs before anything is paid.
        world.Click(panel.btnChangeName);
        Assert.Equal("改名将花费100000金币", panel.changeCostTx!.text);
        world.Click(panel.btnChangeNo);

        world.Click(panel.btnClose);
        Assert.Null(world.Window<UserCenterWindow>("UserCenterWindow"));
        // Closing the window has to empty the shared sprite list, or the rank pictures would stay
        // held after it.
        Assert.Empty(DWManager.allSprite);
    }

    [Fact]
    public void OnlyAServerThatAnnouncedTheProfileIsAskedAndItsAnswerFillsPlaceRecordAndLatestGames()
    {
        using var world = LobbyTestWorld.Start();
        world.ServerSends(2, 1, Record(goldOne: 150000, goldTwo: 0, score: 2600));
        UIManagerTools.Instance.OpenUserCenterPanel();
        // Frames have to run before the count means anything: a request sent shortly after opening
        // would otherwise be missed.
        world.RunFor(0.1f);
        Assert.Equal(0, world.SentCount(2, 8));
        UserCenterPanel before = world.Window<UserCenterWindow>("UserCenterWindow")!.centerPanel!;
        Assert.False(before.btnRecent!.gameObject.activeSelf);
        world.Click(before.btnClose);

        // The server lists its extensions by name, and "profile" among them allows the (2, 8)
        // request. The window is opened again because the first one was opened before the
        // announcement.
        world.ServerSends(0, 30, "offline,computer,profile,rematch");
        UIManagerTools.Instance.OpenUserCenterPanel();
        world.RunFor(0.1f);
        Assert.Equal(1, world.SentCount(2, 8));
        UserCenterPanel panel = world.Window<UserCenterWindow>("UserCenterWindow")!.centerPanel!;

        world.ServerSends(2, 9, """
            {"place":12,"wins":3,"losses":2,"draws":1,"recent":[
              {"at":"2026-12-24T10:05Z","opponent":"棋痴（电脑·大师）","computer":true,"result":1,"black":true,"moves":37},
              {"at":"2026-12-24T09:00Z","opponent":"云中鹤","computer":false,"result":0,"black":false,"moves":20}]}
            """);

        Assert.Equal("排名:第12名", panel.rankTx!.text);
        Assert.Equal("战绩:3胜 2负 1和", panel.recordTx!.text);
        string[] lines = panel.recentTx!.text.Split('\n');
        Assert.Equal(2, lines.Length);
        // Only the end of each line is compared, which leaves the part before the result
        // unchecked. Result 1 reads 胜 and 0 reads 负, and the black flag chooses 执黑 or 执白.
        Assert.EndsWith("胜  执黑  37手  对手:棋痴（电脑·大师）", lines[0]);
        Assert.EndsWith("负  执白  20手  对手:云中鹤", lines[1]);
        world.Click(panel.btnRecent);
        Assert.True(panel.recentObj!.activeSelf);

        // A text that is no profile changes nothing.
        world.ServerSends(2, 9, "not json");
        Assert.Equal("排名:第12名", panel.rankTx.text);
    }

    [Theory]
    [MemberData(nameof(Renames))]
    public void RenamesAreCheckedForGoldThenCharactersThenLength(int goldOne, int goldTwo, string name, string? notice)
    {
        using var world = LobbyTestWorld.Start();
        world.ServerSends(2, 1, Record(goldOne, goldTwo, score: 1000));
        UIManagerTools.Instance.OpenUserCenterPanel();
        UserCenterPanel panel = world.Window<UserCenterWindow>("UserCenterWindow")!.centerPanel!;
        world.Click(panel.btnChangeName);
        Assert.True(panel.changObj!.activeSelf);

        world.Type(panel.inputName, name);
        world.Click(panel.btnChangeYes);

        if (notice is null)
        {
            // An accepted name is sent exactly as typed.
            Assert.Equal(name, world.Received(0, 13).Single().value);
        }
        else
        {
            Assert.Equal(notice, world.NoticeText());
            Assert.Equal(0, world.SentCount(0, 13));
            // After a refusal the dialog stays open, so the user can correct the name.
            Assert.True(panel.changObj.activeSelf);
        }

        // The client never changes its own gold or name.
        Assert.Equal(goldOne, WQZUserCenter.Instance.userDataDto!.goldOne);
        Assert.Equal("昵称:棋手", panel.nameTx!.text);
    }

    /// <summary>
    /// The record holds 200000, twice the price, so the missing request is due to the empty name
    /// and not to the gold check.
    /// </summary>
    [Fact]
    public void AnEmptyNameDoesNothing()
    {
        using var world = LobbyTestWorld.Start();
        world.ServerSends(2, 1, Record(goldOne: 200000, goldTwo: 0, score: 1000));
        UIManagerTools.Instance.OpenUserCenterPanel();
        UserCenterPanel panel = world.Window<UserCenterWindow>("UserCenterWindow")!.centerPanel!;
        world.Click(panel.btnChangeName);

        world.Click(panel.btnChangeYes);

        Assert.False(world.NoticeShown());
        Assert.Equal(0, world.SentCount(0, 13));
    }

    [Fact]
    public void TheRenameConfirmationRedrawsFromTheRecordHeldThen()
    {
        using var world = LobbyTestWorld.Start();
        world.ServerSends(2, 1, Record(goldOne: 200000, goldTwo: 0, score: 1000));
        UIManagerTools.Instance.OpenUserCenterPanel();
        UserCenterPanel panel = world.Window<UserCenterWindow>("UserCenterWindow")!.centerPanel!;
        world.Click(panel.btnChangeName);

        // Confirmed before the new record came: the old name stays.
        world.ServerSends(0, 14);
        Assert.Equal("昵称:棋手", panel.nameTx!.text);
        Assert.False(panel.changObj!.activeSelf);

        UserDataDto renamed = Record(goldOne: 100000, goldTwo: 0, score: 1000);
        renamed.userName = "新名字";
        world.ServerSends(2, 1, renamed);
        // With the new record in place, a second confirmation draws the new name and the gold left
        // after the price: 200000 - 100000 = 100000.
        world.ServerSends(0, 14);
        Assert.Equal("昵称:新名字", panel.nameTx.text);
        Assert.Equal(":100000", panel.goldTx!.text);
    }

    /// <summary>
    /// Builds a new record at each call, so a test can change a field, as the rename test does,
    /// without touching one built earlier. The id and userGamePH differ on purpose, so that showing
    /// the wrong one fails.
    /// </summary>
    private static UserDataDto Record(int goldOne, int goldTwo, int score) => new()
    {
        id = 7,
        userGamePH = 100234,
        userName = "棋手",
        goldOne = goldOne,
        goldTwo = goldTwo,
        coinkey = 3,
        dwScore = score,
    };
}
