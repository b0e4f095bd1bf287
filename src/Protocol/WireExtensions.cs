namespace Protocol;

/// <summary>The names of the extensions a server announces with 0/30.</summary>
public static class WireExtensions
{
    /// <summary>5/30 and 5/31: the opponent's connection lost and back.</summary>
    public const string Offline = "offline";

    /// <summary>5/32: the opponent is the computer.</summary>
    public const string Computer = "computer";

    /// <summary>2/8 and 2/9: the own place, record and recent games.</summary>
    public const string Profile = "profile";

    /// <summary>1/9, 1/10, 1/11 and 5/33: a rematch in a private room.</summary>
    public const string Rematch = "rematch";

    /// <summary>5/34: the game a reconnected client was at is not running any more.</summary>
    public const string GameGone = "gone";
}
