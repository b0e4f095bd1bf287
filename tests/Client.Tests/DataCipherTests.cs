/*
 * Compares the cipher of DataTools with fixed Base64 texts, and checks that text it cannot decrypt
 * gives null and an error line. The key is set through Init and held by the singleton.
 */
using Gomoku.Client;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class DataCipherTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("abc", "aM2Tvsv013UnAtKRrCQ6jg==")]
    [InlineData("", "VbT6ae7pJb584qrivLeqgw==")]
    [InlineData("密码123", "QY01V2iuy3LkRmiCfVJp0g==")]
    public void EncryptsWithAes256EcbPkcs7AsBase64(string plain, string expected)
    {
        DataTools.Instance.Init();

        string? cipher = DataTools.Instance.EncryptData(plain);

        Assert.Equal(expected, cipher);
        Assert.Equal(plain, DataTools.Instance.DecryptData(cipher!));
    }

    [Fact]
    public void EmptyTextEncryptsToOneBlockOfPadding()
    {
        // One block is 16 bytes, and Base64 writes 4 characters for every 3 bytes begun: 6 groups,
        // 24 characters.
        Assert.Equal(24, DataTools.Instance.EncryptData("")!.Length);
    }

    /// <summary>
    /// The third text decodes to 3 bytes, less than a block; the last is the cipher of "abc" with
    /// one character changed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("YWJj")]
    [InlineData("aM2Tvsv013UnAtKRrCQ7jg==")]
    public void TextThatDoesNotDecryptGivesNoneAndAnErrorLine(string cipher)
    {
        Assert.Null(DataTools.Instance.DecryptData(cipher));
        Assert.Contains(_world.ErrorLines(), line => line.StartsWith("解密失败", StringComparison.Ordinal));
    }

    [Fact]
    public void KeyComesFromTheSettingAndAWrongSizedKeyFallsBackToTheDefault()
    {
        DataTools.Instance.Init("0123456789abcdef0123456789abcdef");
        string? other = DataTools.Instance.EncryptData("abc");
        // Five characters cannot be an AES-256 key, which takes 32 bytes.
        DataTools.Instance.Init("short");
        string? fallback = DataTools.Instance.EncryptData("abc");

        Assert.NotEqual("aM2Tvsv013UnAtKRrCQ6jg==", other);
        Assert.Equal("aM2Tvsv013UnAtKRrCQ6jg==", fallback);
        Assert.Contains(_world.ErrorLines(), line => line.StartsWith("数据密钥长度错误", StringComparison.Ordinal));
    }
}
