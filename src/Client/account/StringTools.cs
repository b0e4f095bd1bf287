using System.Text.RegularExpressions;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// Text checks for names typed by the player and phone numbers.
/// </summary>
public static class StringTools
{
    public const string NumbersAndLettersMatch = "^[A-Za-z0-9]+$";
    public const string ChineseMatch = "^[\u4e00-\u9fa5]*$";
    public const string dianxin = @"^1(3[3]|5[3]|7[7]|8[019])\d{8}$";
    public const string liantong = @"^1(3[0-2]|4[5]|7[6]|5[56]|8[56])\d{8}$";
    public const string yidong = @"^1(3[4-9]|4[7]|5[012789]|8[3478])\d{8}$";

    // One or more CJK unified ideographs U+4E00–U+9FA5, ASCII letters or digits.
    private const string SafeTextMatch = "^[\u4E00-\u9FA5A-Za-z0-9]+$";

    public static readonly Regex NumAndLetterReg;
    public static readonly Regex ChineseReg;
    public static readonly Regex dianxinReg;
    public static readonly Regex liantongReg;
    public static readonly Regex yidongReg;
    private static readonly Regex SafeTextReg;

    static StringTools()
    {
        NumAndLetterReg = Compile(NumbersAndLettersMatch);
        ChineseReg = Compile(ChineseMatch);
        dianxinReg = Compile(dianxin);
        liantongReg = Compile(liantong);
        yidongReg = Compile(yidong);
        SafeTextReg = Compile(SafeTextMatch);
    }

    /// <summary>True when the text holds anything but ideographs, ASCII letters and digits (the empty text too).</summary>
    public static bool IsHaveUnsafeString(string? msg)
    {
        if (msg is not null && IsWholeMatch(SafeTextReg, msg))
        {
            return false;
        }

        Debug.Log("文本框内包含非法字符!");
        return true;
    }

    /// <summary>True when the text is a mainland mobile number of one of the three carriers.</summary>
    public static bool IsPhoneNumber(string? userTelNum)
    {
        if (userTelNum is null)
        {
            return false;
        }

        return IsWholeMatch(dianxinReg, userTelNum)
            || IsWholeMatch(liantongReg, userTelNum)
            || IsWholeMatch(yidongReg, userTelNum);
    }

    // ECMAScript semantics keep \d to ASCII digits. A '$' anchor also matches before a final
    // line break, so the match must span the whole text to count.
    private static Regex Compile(string pattern) =>
        new(pattern, RegexOptions.ECMAScript | RegexOptions.CultureInvariant);

    private static bool IsWholeMatch(Regex regex, string text)
    {
        Match match = regex.Match(text);
        return match.Success && match.Index == 0 && match.Length == text.Length;
    }
}
