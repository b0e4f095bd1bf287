using Protocol.Dto.AccountDto;

namespace Gomoku.Client;

/// <summary>
/// Who plays the current fight: the two players, the Black player's id and the local player's id.
/// The fight handler and the fight window write it; a new fight overwrites it.
/// </summary>
public sealed class WQZData : Singleton<WQZData>
{
    public UserListDataDto? userListDataDto;
    public int blackID;
    public int userID;

    public void Init()
    {
    }

    public int GetUserID() => userID;

    public void SetUserID(int id) => userID = id;

    public int GetBlackID() => blackID;

    public void SetBlackID(int id) => blackID = id;

    public UserListDataDto? GetUserData() => userListDataDto;

    public void SetUserData(UserListDataDto? data) => userListDataDto = data;

    public int GetHwoIsBlack() => blackID;

    public bool GetBoolIsBlack() => blackID == userID;
}
