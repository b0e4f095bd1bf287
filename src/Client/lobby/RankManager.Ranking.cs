using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol.Dto.RankingListDto;
using Protocol;

namespace Gomoku.Client;

// The ranking part of the ranking cache: asking whether the cache is current and replacing it.
public sealed partial class RankManager
{
    /// <summary>Asks the server whether the cached list is current, when there is a cache and a settings record.</summary>
    public void OnOpen()
    {
        RankDataDic? cache = ReadCache();
        AllMsgData? settings = AllGameMsgManager.Instance.Read();
        if (cache is null || settings is null)
        {
            return;
        }

        NetMsgCenter.Instance?.SendMsg(WireCode.Ranking.AskRanking, settings.DataMsg ?? string.Empty);
    }

    /// <summary>
    /// Replaces the cached list by the received one, in the received order, and shows it.
    /// A list that arrives while there is no cache file is dropped.
    /// </summary>
    public void OnRankingUpdate(RankUserListDic? received)
    {
        if (received is null)
        {
            return;
        }

        RankDataDic? cache = ReadCache();
        if (cache is null)
        {
            return;
        }

        Debug.Log("显示了更新");
        cache.rankingUserDatas ??= new List<RankData>();
        cache.rankingUserDatas.Clear();
        if (received.rankingUserDatas is not null)
        {
            foreach (RankingUserData row in received.rankingUserDatas)
            {
                if (row is not null)
                {
                    cache.rankingUserDatas.Add(new RankData { id = row.id, scord = row.scord, name = row.name });
                }
            }
        }

        Write(cache);
        UIManagerTools.Instance.OpenRankListPanel();
    }

    /// <summary>Reads the cache, treating a cache that cannot be read as no cache.</summary>
    internal static RankDataDic? ReadCache()
    {
        try
        {
            return Instance.Read();
        }
        catch (Exception e)
        {
            Debug.LogError("读取排行榜缓存失败: " + e.Message);
            return null;
        }
    }
}
