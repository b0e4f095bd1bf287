namespace Protocol.Dto.CheckDto;

/// <summary>The result of a game as the receiving player sees it.</summary>
[Serializable]
public sealed class WinChessDto
{
    /// <summary>1 when the receiving player won.</summary>
    public int winUserID;
    public int winGold;
    public int rankScord;
}
