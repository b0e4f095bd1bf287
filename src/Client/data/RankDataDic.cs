namespace Gomoku.Client;

/// <summary>The cached ranking list, in rank order (the first row is rank 1).</summary>
public sealed class RankDataDic
{
    public List<RankData> rankingUserDatas = new();
}
