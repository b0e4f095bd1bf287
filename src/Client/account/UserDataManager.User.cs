using Gomoku.Engine;
using Protocol.Dto.AccountDto;
using Protocol;

namespace Gomoku.Client;

// The logged-in user's part of the account store.
public sealed partial class UserDataManager
{
    public UserDataDto? userAllData;

    public void SetUserDataDto(UserDataDto data)
    {
        userAllData = data;
        Debug.Log("设置用户信息成功");
        Debug.Log("UserID:" + data.id);
    }

    /// <summary>Tells the server the user goes offline.</summary>
    public void UserOffline()
    {
        if (userAllData is null)
        {
            Debug.LogError("用户数据为空");
            return;
        }

        Debug.Log("离线的UserID:" + userAllData.id);
        NetMsgCenter.Instance?.SendMsg(WireCode.Account.GoOffline);
    }
}
