using System.Security.Cryptography;
using System.Text;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The cipher of the local stores: AES-256 in ECB mode with PKCS#7 padding over the UTF-8 bytes
/// of a text, cipher text as Base64. The key is the built-in setting <c>DataCipherKey</c>.
/// </summary>
public sealed class DataTools : Singleton<DataTools>
{
    private static readonly Aes s_aes = Aes.Create();
    private bool _initialised;

    public void Init() => Init(BuiltInSettings.Current.DataCipherKey);

    internal void Init(string key)
    {
        byte[] keyBytes = Encoding.UTF8.GetBytes(key ?? string.Empty);
        if (keyBytes.Length != 32)
        {
            // A key of the wrong size cannot be AES-256; keep the default one so stored passwords stay readable.
            Debug.LogError("数据密钥长度错误,应为32个ASCII字符,已使用默认密钥");
            keyBytes = Encoding.UTF8.GetBytes(new BuiltInSettings().DataCipherKey);
        }

        lock (s_aes)
        {
            s_aes.Key = keyBytes;
            s_aes.Mode = CipherMode.ECB;
            s_aes.Padding = PaddingMode.PKCS7;
        }

        _initialised = true;
    }

    /// <summary>The Base64 cipher text of <paramref name="_dataVlaue"/>, or null when it cannot be encrypted.</summary>
    public string? EncryptData(string _dataVlaue)
    {
        EnsureInitialised();
        try
        {
            byte[] plain = Encoding.UTF8.GetBytes(_dataVlaue);
            byte[] cipher;
            lock (s_aes)
            {
                cipher = s_aes.EncryptEcb(plain, PaddingMode.PKCS7);
            }

            return Convert.ToBase64String(cipher);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Debug.LogError("加密失败:" + e.Message);
            return null;
        }
    }

    /// <summary>The plain text of a Base64 cipher text, or null when it does not decrypt.</summary>
    public string? DecryptData(string _dataVlaue)
    {
        EnsureInitialised();
        try
        {
            byte[] cipher = Convert.FromBase64String(_dataVlaue);
            if (cipher.Length == 0 || cipher.Length % 16 != 0)
            {
                throw new CryptographicException("密文长度不是完整的块");
            }

            byte[] plain;
            lock (s_aes)
            {
                plain = s_aes.DecryptEcb(cipher, PaddingMode.PKCS7);
            }

            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            Debug.LogError("解密失败:" + e.Message);
            return null;
        }
    }

    private void EnsureInitialised()
    {
        if (!_initialised)
        {
            Init();
        }
    }
}
