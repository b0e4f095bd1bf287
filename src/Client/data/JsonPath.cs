namespace Gomoku.Client;

/// <summary>File names of the local stores: the shipped name first, the persistent name second.</summary>
public static class JsonPath
{
    public const string userJsonStrName = "UserData.json";
    public const string userJsonPerName = "UserData.json";
    public const string userRankListStrName = "RankingListData.json";
    public const string userRankListPerName = "RankingListData.json";
    public const string allMsgDataStrName = "AllMsgData.json";
    public const string allMsgDataPerName = "AllMsgData.json";
}
