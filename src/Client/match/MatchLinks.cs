using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The calls match play makes into the network client and the lobby, gathered in one place so tests can
/// catch them and a fight runs before every part around it is in.
/// </summary>
internal static class MatchLinks
{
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

    private static readonly Action DefaultArmHeartbeat = () => HeartBeatManager.Instance.isHeart = true;

    /// <summary>Sends one message to the game server (NetMsgCenter.SendMsg).</summary>
    public static Action<int, int, object?> SendMsg = DefaultSend;

    /// <summary>The logged-in user's id (WQZUserCenter's user data), or null before a login.</summary>
    public static Func<int?> LoggedInUserId = () => null;

    /// <summary>The tier picture of a ranking score (DWManager.GetDWSprite).</summary>
    public static Func<int, Sprite?> TierSprite = _ => null;

    /// <summary>The tier name of a ranking score (DWManager.GetDWStr).</summary>
    public static Func<int, string> TierName = _ => string.Empty;

    /// <summary>Releases the tier pictures the window used (DWManager.Close).</summary>
    public static Action CloseTiers = () => { };

    /// <summary>Asks the heartbeat to probe the connection (HeartBeatManager.isHeart).</summary>
    public static Action ArmHeartbeat = DefaultArmHeartbeat;

    internal static void Reset()
    {
        SendMsg = DefaultSend;
        LoggedInUserId = () => null;
        TierSprite = _ => null;
        TierName = _ => string.Empty;
        CloseTiers = () => { };
        ArmHeartbeat = DefaultArmHeartbeat;
    }
}
