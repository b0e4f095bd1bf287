using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The account store, UserData.json. The password is kept as the data cipher's text; a stored value
/// that does not decrypt (a file written in clear) is handed out unchanged so such an account still
/// logs in.
/// </summary>
public sealed partial class UserDataManager : Singleton<UserDataManager>
{
    private readonly JsonStoreFile<UserData> _file;

    public UserDataManager()
    {
        _file = new JsonStoreFile<UserData>(JsonPath.userJsonStrName, JsonPath.userJsonPerName, "用户Json数据表首次创建完成,路径:");
    }

    public string Path => _file.PerPath;

    public void Init(MonoBehaviour host) => _file.Init(host, JsonPath.userJsonPerName);

    public UserData? ReadUserData()
    {
        UserData? data = _file.Read();
        if (data is null)
        {
            return null;
        }

        data.UserName ??= string.Empty;
        data.Password ??= string.Empty;
        if (data.Password.Length > 0 && LooksLikeCipherText(data.Password))
        {
            data.Password = DataTools.Instance.DecryptData(data.Password) ?? data.Password;
        }

        return data;
    }

    public void WriteUserData(UserData userData)
    {
        var copy = new UserData(userData.UserName ?? string.Empty, userData.Password ?? string.Empty);
        if (copy.Password.Length > 0)
        {
            string? cipher = DataTools.Instance.EncryptData(copy.Password);
            if (cipher is null)
            {
                // Never fall back to writing the password in clear.
                Debug.LogError("密码加密失败,账号未保存");
                return;
            }

            copy.Password = cipher;
        }

        _file.Write(copy);
    }

    /// <summary>
    /// Only a Base64 text of whole AES blocks can be a stored cipher text; a password typed in clear into
    /// the file is taken as it is without a decrypt error in the log.
    /// </summary>
    private static bool LooksLikeCipherText(string value)
    {
        if (value.Length % 4 != 0 || value.Length > 4096)
        {
            return false;
        }

        Span<byte> buffer = stackalloc byte[value.Length];
        return Convert.TryFromBase64String(value, buffer, out int written) && written > 0 && written % 16 == 0;
    }
}
