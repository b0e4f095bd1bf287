namespace Gomoku.Client;

/// <summary>The account of this device; both texts empty means the device has no account yet.</summary>
public sealed class UserData
{
    public string UserName = string.Empty;
    public string Password = string.Empty;

    public UserData()
    {
    }

    public UserData(string userName, string password)
    {
        UserName = userName;
        Password = password;
    }
}
