namespace Protocol.Dto.AccountDto;

/// <summary>Account and password of a login or of a newly created account.</summary>
[Serializable]
public sealed class UserLoginDataDto
{
    public string? account;
    public string? password;

    public UserLoginDataDto(string? account, string? password)
    {
        this.account = account;
        this.password = password;
    }
}
