using Gomoku.Engine;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// The calls match play makes into the network client and the lobby, gathered in one place so tests can
/// catch them and a fight runs before every part around it is in.
/// </summary>
internal static class MatchLinks
{
    static MatchLinks() => ClientWorldReset.Register(Reset);

    private static readonly Action<int, int, object?> DefaultSend = (op, sub, value) =>
    {
        if (NetMsgCenter.Instance is { } center)
        {
            center.SendMsg(op, sub, value);
        }
        else
        {
            Debug.LogWarning($"match: no message center to send {op}/{sub}");
        }
    };

    private static readonly Func<int?> DefaultLoggedInUserId = () => WQZUserCenter.Instance.userDataDto?.id;
    private static readonly Func<int, Sprite?> DefaultTierSprite = score => DWManager.Instance.GetDWSprite(score);
    private static readonly Func<int, string> DefaultTierName = score => DWManager.Instance.GetDWStr(score);
    private static readonly Action DefaultCloseTiers = () => DWManager.Instance.Close();
    private static readonly Action DefaultArmHeartbeat = () => HeartBeatManager.Instance.isHeart = true;

    /// <summary>Sends one message to the game server (NetMsgCenter.SendMsg).</summary>
    public static Action<int, int, object?> SendMsg = DefaultSend;

    /// <summary>Sends one message by its name.</summary>
    public static void Send(WireCode code, object? value = null) => SendMsg(code.Op, code.Sub, value);

    /// <summary>The logged-in user's id (WQZUserCenter's user data), or null before a login.</summary>
    public static Func<int?> LoggedInUserId = DefaultLoggedInUserId;

    /// <summary>The tier picture of a ranking score (DWManager.GetDWSprite).</summary>
    public static Func<int, Sprite?> TierSprite = DefaultTierSprite;

    /// <summary>The tier name of a ranking score (DWManager.GetDWStr).</summary>
    public static Func<int, string> TierName = DefaultTierName;

    /// <summary>Releases the tier pictures the window used (DWManager.Close).</summary>
    public static Action CloseTiers = DefaultCloseTiers;

    /// <summary>Asks the heartbeat to probe the connection (HeartBeatManager.isHeart).</summary>
    public static Action ArmHeartbeat = DefaultArmHeartbeat;

    internal static void Reset()
    {
        SendMsg = DefaultSend;
        LoggedInUserId = DefaultLoggedInUserId;
        TierSprite = DefaultTierSprite;
        TierName = DefaultTierName;
        CloseTiers = DefaultCloseTiers;
        ArmHeartbeat = DefaultArmHeartbeat;
        BoardHints.Reset();
        WZQFightWindow.ResetStatics();
    }
}
