namespace Gomoku.Server.Bot;

/// <summary>How well the computer plays, weakest first.</summary>
public enum BotLevel
{
    /// <summary>Plays plausible shapes, thinks one move ahead, and overlooks threats now and then.</summary>
    Beginner,

    /// <summary>Sees a few moves ahead and most threats; short sequences of fours.</summary>
    Amateur,

    /// <summary>The full search on a smaller share of the time, with short threat sequences.</summary>
    Expert,

    /// <summary>Everything: long threat sequences with threes, the full time budget.</summary>
    Master,
}

public static class BotLevels
{
    /// <summary>Every level, weakest first.</summary>
    public static IReadOnlyList<BotLevel> All { get; } = Enum.GetValues<BotLevel>();

    /// <summary>The level's name as players see it, in the computer's display name.</summary>
    public static string Title(this BotLevel level) => level switch
    {
        BotLevel.Beginner => "新手",
        BotLevel.Amateur => "业余",
        BotLevel.Expert => "高手",
        BotLevel.Master => "大师",
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, null),
    };

    /// <summary>What the computer's display name ends with, for example "（电脑·大师）".</summary>
    public static string NameSuffix(this BotLevel level) => $"（电脑·{level.Title()}）";

    /// <summary>Reads a level by its English name (any case) or its number 0..3.</summary>
    public static bool TryParse(string text, out BotLevel level)
    {
        level = default;
        return text.Length > 0 && text.All(char.IsLetterOrDigit) && Enum.TryParse(text, ignoreCase: true, out level) && Enum.IsDefined(level);
    }
}
