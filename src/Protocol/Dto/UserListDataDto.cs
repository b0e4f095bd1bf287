namespace Protocol.Dto.AccountDto;

/// <summary>The two players of a game.</summary>
[Serializable]
public sealed class UserListDataDto
{
    public List<UserDataDto>? userDataDtos = new();
}
