namespace Protocol.Dto.RankingListDto;

/// <summary>One row of the ranking list.</summary>
[Serializable]
public sealed class RankingUserData
{
    public int id;
    public int scord;
    public string? name;
}
