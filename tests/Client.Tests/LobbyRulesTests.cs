/*
 * Checks the lobby's plain rules by calling them directly with values at their borders: tiers, the
 * gold needed for ranked matching, the matching animation, room keys and gold text. No world or
 * server is started, so a failure here points at the rule itself and not at the window that uses
 * it.
 */
using Gomoku.Client;
using Protocol.Dto.AccountDto;

namespace Client.Tests;

public sealed class LobbyRulesTests
{
    [Theory]
    [InlineData(int.MinValue, "白银棋手", "bai_ying_01")]
    [InlineData(-5, "白银棋手", "bai_ying_01")]
    [InlineData(1499, "白银棋手", "bai_ying_01")]
    [InlineData(1500, "黄金棋手", "huang_jing_01")]
    [InlineData(1999, "黄金棋手", "huang_jing_01")]
    [InlineData(2000, "铂金棋手", "bo_jing_01")]
    [InlineData(2499, "铂金棋手", "bo_jing_01")]
    [InlineData(2500, "钻石棋手", "zuan_shi_01")]
    [InlineData(2999, "钻石棋手", "zuan_shi_01")]
    [InlineData(3000, "大师棋手", "da_shi_01")]
    [InlineData(3499, "大师棋手", "da_shi_01")]
    [InlineData(3500, "王者巅峰", "wang_zhe_01")]
    [InlineData(int.MaxValue, "王者巅峰", "wang_zhe_01")]
    public void EveryScoreHasItsTier(int score, string tier, string picture)
    {
        // Each tier includes its lower border: 1499 is still the first tier and 1500 the second.
        // The first tier also takes negative scores, and the last has no upper end.
        Assert.Equal(tier, DWManager.Instance.GetDWStr(score));
        Assert.Equal(picture, DWManager.GetDWSpriteName(score));
    }

    [Theory]
    [InlineData(10000, 0, false)]
    [InlineData(10001, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(10000, -1, false)]
    public void RankedMatchingNeedsMoreThanTenThousandGold(int goldOne, int goldTwo, bool allowed)
    {
        // A goldTwo of -1 does not help a goldOne of 10000: only a positive amount passes by
        // itself.
        Assert.Equal(allowed, WZQHomeWindow.HasMatchGold(new UserDataDto { goldOne = goldOne, goldTwo = goldTwo }));
    }

    [Theory]
    [InlineData(1, new[] { false, true, true, false, true, false })]
    [InlineData(2, new[] { true, false, false, true, true, false })]
    [InlineData(3, new[] { true, false, true, false, false, true })]
    public void MatchingAnimationShowsOneStoneOfEachPair(int step, bool[] shown)
    {
        // The step number names the pair whose second stone is lit; step 1 gives false, true for
        // the first pair and true, false for the other two.
        Assert.Equal(shown, WZQHomeWindow.QiziVisibility(step));
    }

    [Theory]
    [InlineData("99999", null)]
    [InlineData("100000", 100000)]
    [InlineData(" 123456 ", 123456)]
    [InlineData("12a456", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("99999999999", null)]
    [InlineData("-100000", null)]
    public void RoomKeysHaveAtLeastSixDigits(string? typed, int? key)
    {
        // Surrounding spaces are ignored. 99999999999 does not fit an int and must give null, not
        // an exception.
        Assert.Equal(key, OpenRoomModelWindow.ParseRoomKey(typed));
    }

    [Theory]
    [InlineData(12345, 3, "3亿")]
    [InlineData(12345, 0, "12345")]
    [InlineData(0, 0, "0")]
    public void GoldTextShowsTheHundredMillionUnitAlone(int goldOne, int goldTwo, string text)
    {
        // With goldTwo at 3 the text is "3亿" and the 12345 is left out; only a goldTwo of 0 brings
        // goldOne into view.
        Assert.Equal(text, GoldManager.Instance.GetGoldStrByUserData(new UserDataDto { goldOne = goldOne, goldTwo = goldTwo }));
    }
}
