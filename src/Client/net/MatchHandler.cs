using Protocol;

namespace Gomoku.Client;

/// <summary>OpCode 1: ranked matching and private rooms.</summary>
public sealed class MatchHandler : BaseHandler
{
    static MatchHandler() => ClientWorldReset.Register(ResetCallbacks);

    public const string MatchedNotice = "匹配到了玩家";
    public const string FightSceneName = "WZQMainScene";

    /// <summary>The server turned a room key down: unknown, given up, the player's own room, or a player busy in a game.</summary>
    public const string JoinRefusedNotice = "加入房间失败,请确认房间号后再试。";

    public static OnGetRoomKeyCallBackHandler? onGetRoomKeyHandler;
    public static OnMatchKaiFangUserHandler? onMatchRightHandler;

    /// <summary>1/10: the opponent of the finished private-room game asks to play again.</summary>
    public static Action? onRematchAskedHandler;

    /// <summary>1/11: the rematch will not be (the opponent left, or the game was no room's).</summary>
    public static Action? onRematchGoneHandler;

    protected override int OpCode => WireCode.Match.Op;

    public override void OnReceive(int subcode, object? value)
    {
        var code = new WireCode(OpCode, subcode);
        if (code == WireCode.Match.OpponentFound)
        {
            ServerMatchingRightUser_msg();
        }
        else if (code == WireCode.Match.RoomKey)
        {
            if (Expect(subcode, value, out int key))
            {
                ServerSendGetRoomKey_msg(key);
            }
        }
        else if (code == WireCode.Match.RoomFilled)
        {
            ServerSendKaiFangMatchRightUser_msg();
        }
        else if (code == WireCode.Match.JoinRefused)
        {
            GameStartManager.DebugLog(JoinRefusedNotice);
        }
        else if (code == WireCode.Match.RematchAsked)
        {
            onRematchAskedHandler?.Invoke();
        }
        else if (code == WireCode.Match.RematchGone)
        {
            onRematchGoneHandler?.Invoke();
        }
    }

    /// <summary>An opponent was found: tell the player, load the fight scene and close the home window.</summary>
    private static void ServerMatchingRightUser_msg()
    {
        GameStartManager.DebugLog(MatchedNotice);

        // A rematch starts from the last game's result panel: that window goes before the new fight opens its own.
        UIManagerTools.Instance.CloseWZQFightPanel();
        GameSceneManager.Instance.LoadScene(FightSceneName);
        UIManagerTools.Instance.CloseWZQHomePanel();
    }

    private static void ServerSendGetRoomKey_msg(int key) => onGetRoomKeyHandler?.Invoke(key);

    private static void ServerSendKaiFangMatchRightUser_msg() => onMatchRightHandler?.Invoke();

    /// <summary>Drops every subscriber, so that a test starts from a fresh world.</summary>
    internal static void ResetCallbacks()
    {
        onGetRoomKeyHandler = null;
        onMatchRightHandler = null;
        onRematchAskedHandler = null;
        onRematchGoneHandler = null;
    }
}
