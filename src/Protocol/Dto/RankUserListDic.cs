namespace Protocol.Dto.RankingListDto;

/// <summary>The ranking list, best first.</summary>
[Serializable]
public sealed class RankUserListDic
{
    public List<RankingUserData>? rankingUserDatas = new();
}
