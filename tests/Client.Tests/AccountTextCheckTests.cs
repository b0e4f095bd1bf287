/*
 * Checks the client's text rules as pure functions, without a client world: which characters a
 * name may hold, what counts as a phone number, and which address the agreement setting leads to.
 */
using Gomoku.Client;

namespace Client.Tests;

public sealed class AccountTextCheckTests
{
    [Theory]
    [InlineData("", true)]
    [InlineData("abc 123", true)]
    [InlineData("abc!", true)]
    [InlineData("名字\u9FA6", true)]
    [InlineData("名字\U0001F600", true)]
    [InlineData("abc\n", true)]
    [InlineData("Player01", false)]
    [InlineData("五子棋", false)]
    [InlineData("\u4E00\u9FA5a1", false)]
    public void UnsafeTextIsAnythingButIdeographsLettersAndDigits(string text, bool unsafeText)
    {
        Assert.Equal(unsafeText, StringTools.IsHaveUnsafeString(text));
    }

    /// <summary>
    /// The last case has eleven characters, but its final one is an Arabic-Indic digit: only 0 to 9
    /// count.
    /// </summary>
    [Theory]
    [InlineData("13312345678", true)]
    [InlineData("18912345678", true)]
    [InlineData("13012345678", true)]
    [InlineData("13812345678", true)]
    [InlineData(" 13312345678", false)]
    [InlineData("13312345678\n", false)]
    [InlineData("1331234567", false)]
    [InlineData("12012345678", false)]
    [InlineData("1331234567\u0669", false)]
    public void PhoneNumbersOfTheThreeCarriers(string text, bool isPhone)
    {
        Assert.Equal(isPhone, StringTools.IsPhoneNumber(text));
    }

    /// <summary>
    /// A bare file name is resolved against the streaming directory, https and file addresses pass
    /// unchanged, and a javascript address gives null.
    /// </summary>
    [Theory]
    [InlineData("agreement.html", "/opt/game/StreamingAssets", "file:///opt/game/StreamingAssets/agreement.html")]
    [InlineData("https://example.org/terms", "/opt/game/StreamingAssets", "https://example.org/terms")]
    [InlineData("file:///srv/terms.html", "/opt/game/StreamingAssets", "file:///srv/terms.html")]
    [InlineData("javascript:alert(1)", "/opt/game/StreamingAssets", null)]
    [InlineData("", "/opt/game/StreamingAssets", null)]
    public void AgreementAddressComesFromTheSetting(string setting, string streamingAssets, string? expected)
    {
        Assert.Equal(expected, AgreementPage.ResolveAddress(setting, streamingAssets));
    }
}
