/*
 * Routes the messages of a game in progress to the fight window and the game state. OnReceive
 * matches the subcode against the named codes, checks the value with Expect where one is needed,
 * and passes it to a small private method or straight to a callback. The callbacks are static
 * fields that a window fills in, so they outlive any handler instance and a message with no
 * subscriber has no effect on the window. The two player ids go to WQZData instead, while a pass
 * and the end of a game also reach WQZControl. ResetCallbacks empties the callback fields.
 */
using Protocol;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Gomoku.Client;

/// <summary>OpCode 5: one game, from the players' names to the result.</summary>
public sealed class FightHandler : BaseHandler
{
    /// <summary>
    /// An explicit static constructor runs before the first instance is created or the first static
    /// field is touched, so the reset is registered before any callback can be stored.
    /// </summary>
    static FightHandler() => ClientWorldReset.Register(ResetCallbacks);

    public const string BlackIdLog = "设置了黑棋的ID:";
    public const string OpponentResignedNotice = "对手认输了,您获胜了!";
    public const string DrawRefusedNotice = "对手拒绝了你的和棋请求...";

    /// <summary>
    /// Each callback is null until something subscribes, and messages are not kept for late
    /// subscribers: a player list that arrives while showHandler is null is gone. A window
    /// therefore has to subscribe before the message it waits for is handled.
    /// </summary>
    public static OnRankFightShowHandler? showHandler;
    public static OnRankGameOverHandler? gameOverHandler;
    public static OnRankFightSendChessPosHandler? sendChessPosHandler;
    public static OnOpenFightPingJuHandler? openPingJuPanelHandler;
    public static OnHuiQiRequestHandler? onHuiQiRequestHandler;
    public static OnHuiQiResultHandler? onHuiQiResultHandler;
    public static OnJingShowHandler? onJinShowHandler;
    public static Action<string>? onChatMsgSendHandler;

    /// <summary>5/16: the local draw offer was refused; the fight window stops waiting for the answer.</summary>
    public static Action? onPingJuRefusedHandler;

    /// <summary>5/30: the opponent's connection is gone, with the seconds until it loses the game.</summary>
    public static Action<int>? onOpponentAwayHandler;

    /// <summary>5/31: the opponent is connected again.</summary>
    public static Action? onOpponentBackHandler;

    /// <summary>5/32: the opponent is the computer, at this level.</summary>
    public static Action<string>? onComputerHandler;

    /// <summary>5/33: the game is a private room's, so a rematch can be asked.</summary>
    public static Action? onPrivateRoomHandler;

    /// <summary>5/34: the server runs no game for the board this client came back to.</summary>
    public static Action? onGameGoneHandler;

    protected override int OpCode => WireCode.Fight.Op;

    /// <summary>
    /// A subcode that matches no branch falls through without a log line, whereas a value of the
    /// wrong kind is logged and dropped by Expect. Branches that need no value ignore whatever came
    /// with the message. For example, subcode 30 with the int 60 matches OpponentAway and calls
    /// onOpponentAwayHandler(60); the same subcode with a string only writes an error.
    /// </summary>
    public override void OnReceive(int subcode, object? value)
    {
        var code = new WireCode(OpCode, subcode);
        if (code == WireCode.Fight.Players)
        {
            if (Expect(subcode, value, out UserListDataDto players))
            {
                ServerSendFightShow_msg(players);
            }
        }
        else if (code == WireCode.Fight.BlackId)
        {
            // The type test is exact for boxed numbers: a boxed long or short does not pass as
            // int, so the sender's value type matters as well as its size.
            if (Expect(subcode, value, out int blackId))
            {
                ServerSendFightWhoIsBlack_msg(blackId);
            }
        }
        else if (code == WireCode.Fight.OwnId)
        {
            if (Expect(subcode, value, out int userId))
            {
                ServerSendCurrentUserID_msg(userId);
            }
        }
        else if (code == WireCode.Fight.MoveRelayed)
        {
            if (Expect(subcode, value, out CheckDto move))
            {
                ServerSendChessPosition_msg(move);
            }
        }
        else if (code == WireCode.Fight.GameOver)
        {
            if (Expect(subcode, value, out WinChessDto result))
            {
                ServerSendGameOver_msg(result);
            }
        }
        else if (code == WireCode.Fight.OpponentResigned)
        {
            // A resignation only shows a notice here. The result window and the turn state change
            // when a GameOver message arrives, not in this branch.
            ServerSendOnePlayerQuit_msg();
        }
        else if (code == WireCode.Fight.DrawOffered)
        {
            ServerSendOpenPingJuPanel_msg();
        }
        else if (code == WireCode.Fight.DrawRefused)
        {
            ServerSendPlayerSetPingJuNo_msg();
        }
        else if (code == WireCode.Fight.OpponentPassed)
        {
            ServerSendNullChess_msg();
        }
        else if (code == WireCode.Fight.UndoAsked)
        {
            ServerSendHuiQiForOtherPlayer_msg();
        }
        else if (code == WireCode.Fight.UndoAnswered)
        {
            if (Expect(subcode, value, out int answer))
            {
                ServerSendResultForHuiQi_msg(answer);
            }
        }
        else if (code == WireCode.Fight.ForbiddenMoves)
        {
            if (Expect(subcode, value, out bool forbidden))
            {
                ServerSendPlayerJingShow_msg(forbidden);
            }
        }
        else if (code == WireCode.Fight.OpponentChat)
        {
            if (Expect(subcode, value, out string chat))
            {
                ServerSendDuiShouChat_msg(chat);
            }
        }
        else if (code == WireCode.Fight.HeartbeatAnswer)
        {
            ServerEnemyVerify_msg();
        }
        else if (code == WireCode.Fight.OpponentAway)
        {
            if (Expect(subcode, value, out int seconds))
            {
                // The seconds are handed on as received, with no range check, so a subscriber has
                // to cope with zero or a negative number.
                onOpponentAwayHandler?.Invoke(seconds);
            }
        }
        else if (code == WireCode.Fight.OpponentBack)
        {
            onOpponentBackHandler?.Invoke();
        }
        else if (code == WireCode.Fight.ComputerOpponent)
        {
            if (Expect(subcode, value, out string level))
            {
                onComputerHandler?.Invoke(level);
            }
        }
        else if (code == WireCode.Fight.PrivateRoomGame)
        {
            onPrivateRoomHandler?.Invoke();
        }
        else if (code == WireCode.Fight.GameGone)
        {
            onGameGoneHandler?.Invoke();
        }
    }

    /// <summary>Drops every subscriber, so that a test starts from a fresh world.</summary>
    internal static void ResetCallbacks()
    {
        // A callback field added to this class must be cleared here too, or its subscriber
        // survives into the next world. The ids stored in WQZData are not touched by this method.
        showHandler = null;
        gameOverHandler = null;
        sendChessPosHandler = null;
        openPingJuPanelHandler = null;
        onHuiQiRequestHandler = null;
        onHuiQiResultHandler = null;
        onJinShowHandler = null;
        onChatMsgSendHandler = null;
        onPingJuRefusedHandler = null;
        onOpponentAwayHandler = null;
        onOpponentBackHandler = null;
        onComputerHandler = null;
        onPrivateRoomHandler = null;
        onGameGoneHandler = null;
    }

    private static void ServerSendFightShow_msg(UserListDataDto players) => showHandler?.Invoke(players);

    /// <summary>
    /// The black player's id and the local player's id come in separate messages and are stored
    /// independently, so code that compares them needs both to have arrived.
    /// </summary>
    private static void ServerSendFightWhoIsBlack_msg(int blackId)
    {
        NetLog.Info(BlackIdLog + blackId);
        WQZData.Instance.blackID = blackId;
    }

    private static void ServerSendCurrentUserID_msg(int userId) => WQZData.Instance.userID = userId;

    private static void ServerSendChessPosition_msg(CheckDto move) => sendChessPosHandler?.Invoke(move);

    /// <summary>Only an open fight window takes the result; without one the local turn is left alone.</summary>
    private static void ServerSendGameOver_msg(WinChessDto result)
    {
        if (gameOverHandler is null)
        {
            return;
        }

        // The window gets the result before SetIsFight runs, so it still sees the state from
        // before that call. If the callback throws, SetIsFight is not reached.
        gameOverHandler(result);
        WQZControl.Instance.SetIsFight();
    }

    private static void ServerSendOnePlayerQuit_msg() => GameStartManager.DebugLog(OpponentResignedNotice);

    private static void ServerSendOpenPingJuPanel_msg() => openPingJuPanelHandler?.Invoke();

    private static void ServerSendPlayerSetPingJuNo_msg()
    {
        // The notice does not depend on a subscriber, so the refusal is reported even when no
        // fight window is listening.
        GameStartManager.DebugLog(DrawRefusedNotice);
        onPingJuRefusedHandler?.Invoke();
    }

    /// <summary>
    /// A pass goes directly to the controller rather than through a callback, so it is processed
    /// whether or not a window has subscribed.
    /// </summary>
    private static void ServerSendNullChess_msg() => WQZControl.Instance.ProgressNullChessMsg();

    private static void ServerSendHuiQiForOtherPlayer_msg() => onHuiQiRequestHandler?.Invoke();

    /// <summary>
    /// The answer is passed on as the raw number; interpreting it is left to the subscriber.
    /// </summary>
    private static void ServerSendResultForHuiQi_msg(int answer) => onHuiQiResultHandler?.Invoke(answer);

    private static void ServerSendPlayerJingShow_msg(bool forbidden) => onJinShowHandler?.Invoke(forbidden);

    private static void ServerSendDuiShouChat_msg(string chat) => onChatMsgSendHandler?.Invoke(chat);

    /// <summary>
    /// Calls the same method as the account heartbeat answer in AccountHandler, so HeartBeatManager
    /// cannot tell from the call which of the two answers came in.
    /// </summary>
    private static void ServerEnemyVerify_msg() => HeartBeatManager.Instance.OnGetHerat();
}
