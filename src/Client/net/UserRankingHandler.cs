using Protocol;
using Protocol.Dto.RankingListDto;

namespace Gomoku.Client;

/// <summary>OpCode 6: the ranking list, its stamp and its cache.</summary>
public sealed class UserRankingHandler : BaseHandler
{
    public const string RankingUpdatedLog = "显示了更新";

    protected override int OpCode => WireCode.Ranking.Op;

    public override void OnReceive(int subcode, object? value)
    {
        var code = new WireCode(OpCode, subcode);
        if (code == WireCode.Ranking.Stamp)
        {
            if (Expect(subcode, value, out string stamp))
            {
                ServerSendNeedUpdateTimeData_msg(stamp);
            }
        }
        else if (code == WireCode.Ranking.List)
        {
            // A 6/3 without a list changes nothing and opens nothing.
            if (value is not null && Expect(subcode, value, out RankUserListDic ranking))
            {
                ServerSendRankingUpdateGameData_msg(ranking);
            }
        }
        else if (code == WireCode.Ranking.Current)
        {
            ServerSendUnNeedRankingList_msg();
        }
    }

    /// <summary>Keeps the stamp of the list the server is about to send, for the next request.</summary>
    private static void ServerSendNeedUpdateTimeData_msg(string stamp)
    {
        AllMsgData? settings = AllGameMsgManager.Instance.Read();
        if (settings is null)
        {
            NetLog.Error("the ranking stamp cannot be kept: there is no settings record");
            return;
        }

        settings.DataMsg = stamp;
        AllGameMsgManager.Instance.Write(settings);
    }

    private static void ServerSendRankingUpdateGameData_msg(RankUserListDic ranking)
    {
        // The ranking cache owns the rule: a list that arrives without a cache file is dropped.
        RankManager.Instance.OnRankingUpdate(ranking);
    }

    private static void ServerSendUnNeedRankingList_msg() => UIManagerTools.Instance.OpenRankListPanel();
}
