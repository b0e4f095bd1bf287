namespace Protocol.Dto.AccountDto;

/// <summary>A user as the server books them.</summary>
[Serializable]
public sealed class UserDataDto
{
    public int id;
    /// <summary>The number shown to the player as "ID:".</summary>
    public int userGamePH;
    public string? userName;
    /// <summary>Gold below one hundred million.</summary>
    public int goldOne;
    /// <summary>Gold in hundreds of millions.</summary>
    public int goldTwo;
    /// <summary>Box keys.</summary>
    public int coinkey;
    /// <summary>Ranking score.</summary>
    public int dwScore;

    public UserDataDto()
    {
    }
}
