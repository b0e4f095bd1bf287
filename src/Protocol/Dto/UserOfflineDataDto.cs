namespace Protocol.Dto.AccountDto;

/// <summary>A user going offline.</summary>
[Serializable]
public sealed class UserOfflineDataDto
{
    public int id;

    public UserOfflineDataDto()
    {
    }
}
