using Protocol.Dto.AccountDto;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// Holds the logged-in user's record as the server last sent it.
/// </summary>
public sealed class WQZUserCenter : Singleton<WQZUserCenter>
{
    public UserDataDto? userDataDto;

    /// <summary>Asks the server for the logged-in user's record.</summary>
    public void SendGetUserData() => NetMsgCenter.Instance?.SendMsg(WireCode.Hall.AskUserData);

    public void Init(UserDataDto? data)
    {
        if (data is not null)
        {
            userDataDto = data;
        }
    }

    public UserDataDto? GetUserData() => userDataDto;

    public void Close() => userDataDto = null;
}
