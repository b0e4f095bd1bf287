using Gomoku.Server.Data;
using Protocol.Dto.AccountDto;

namespace Gomoku.Server;

/// <summary>Stored records in the wire's shapes.</summary>
internal static class Wire
{
    public const long GoldUnit = 100_000_000;

    public static UserDataDto ToDto(UserRecord user) => new()
    {
        id = user.Id,
        userGamePH = user.GameNumber,
        userName = user.Name,
        goldOne = (int)(user.Gold % GoldUnit),
        goldTwo = (int)Math.Min(user.Gold / GoldUnit, int.MaxValue),
        coinkey = user.Boxes,
        dwScore = user.Score,
    };

    /// <summary>The matching rule the client applies too: some gold in the large unit, or at least 10001.</summary>
    public static bool MayMatch(UserRecord user) => user.Gold / GoldUnit > 0 || user.Gold % GoldUnit >= 10_001;

    /// <summary>A user-supplied text made safe for one log line.</summary>
    public static string ForLog(string? text)
    {
        if (text is null)
        {
            return "(none)";
        }

        const int Max = 40;
        var chars = new char[Math.Min(text.Length, Max)];
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = char.IsControl(text[i]) ? '?' : text[i];
        }

        return text.Length > Max ? new string(chars) + "…" : new string(chars);
    }
}
