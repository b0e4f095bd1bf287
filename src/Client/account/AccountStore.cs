using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// Reads the device's account record for the login flows, turning a broken store into "no record".
/// </summary>
internal static class AccountStore
{
    public static UserData? Read()
    {
        try
        {
            return UserDataManager.Instance.ReadUserData();
        }
        catch (Exception e)
        {
            Debug.LogError("读取账号数据失败: " + e.Message);
            return null;
        }
    }
}
