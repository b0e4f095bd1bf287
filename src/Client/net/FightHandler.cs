using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Gomoku.Client;

/// <summary>OpCode 5: one game, from the players' names to the result.</summary>
public sealed class FightHandler : BaseHandler
{
    public const string BlackIdLog = "设置了黑棋的ID:";
    public const string OpponentResignedNotice = "对手认输了,您获胜了!";
    public const string DrawRefusedNotice = "对手拒绝了你的和棋请求...";

    public static OnRankFightShowHandler? showHandler;
    public static OnRankGameOverHandler? gameOverHandler;
    public static OnRankFightSendChessPosHandler? sendChessPosHandler;
    public static OnOpenFightPingJuHandler? openPingJuPanelHandler;
    public static OnHuiQiRequestHandler? onHuiQiRequestHandler;
    public static OnHuiQiResultHandler? onHuiQiResultHandler;
    public static OnJingShowHandler? onJinShowHandler;
    public static Action<string>? onChatMsgSendHandler;

    protected override int OpCode => 5;

    public override void OnReceive(int subcode, object? value)
    {
        switch (subcode)
        {
            case 2:
                if (Expect(subcode, value, out UserListDataDto players))
                {
                    ServerSendFightShow_msg(players);
                }

                break;
            case 3:
                if (Expect(subcode, value, out int blackId))
                {
                    ServerSendFightWhoIsBlack_msg(blackId);
                }

                break;
            case 5:
                if (Expect(subcode, value, out int userId))
                {
                    ServerSendCurrentUserID_msg(userId);
                }

                break;
            case 7:
                if (Expect(subcode, value, out CheckDto move))
                {
                    ServerSendChessPosition_msg(move);
                }

                break;
            case 9:
                if (Expect(subcode, value, out WinChessDto result))
                {
                    ServerSendGameOver_msg(result);
                }

                break;
            case 13:
                ServerSendOnePlayerQuit_msg();
                break;
            case 14:
                ServerSendOpenPingJuPanel_msg();
                break;
            case 16:
                ServerSendPlayerSetPingJuNo_msg();
                break;
            case 18:
                ServerSendNullChess_msg();
                break;
            case 21:
                ServerSendHuiQiForOtherPlayer_msg();
                break;
            case 22:
                if (Expect(subcode, value, out int answer))
                {
                    ServerSendResultForHuiQi_msg(answer);
                }

                break;
            case 23:
                if (Expect(subcode, value, out bool forbidden))
                {
                    ServerSendPlayerJingShow_msg(forbidden);
                }

                break;
            case 24:
                if (Expect(subcode, value, out string chat))
                {
                    ServerSendDuiShouChat_msg(chat);
                }

                break;
            case 27:
                ServerEnemyVerify_msg();
                break;
        }
    }

    /// <summary>Drops every subscriber, so that a test starts from a fresh world.</summary>
    internal static void ResetCallbacks()
    {
        showHandler = null;
        gameOverHandler = null;
        sendChessPosHandler = null;
        openPingJuPanelHandler = null;
        onHuiQiRequestHandler = null;
        onHuiQiResultHandler = null;
        onJinShowHandler = null;
        onChatMsgSendHandler = null;
    }

    private static void ServerSendFightShow_msg(UserListDataDto players) => showHandler?.Invoke(players);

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

        gameOverHandler(result);
        WQZControl.Instance.SetIsFight();
    }

    private static void ServerSendOnePlayerQuit_msg() => GameStartManager.DebugLog(OpponentResignedNotice);

    private static void ServerSendOpenPingJuPanel_msg() => openPingJuPanelHandler?.Invoke();

    private static void ServerSendPlayerSetPingJuNo_msg() => GameStartManager.DebugLog(DrawRefusedNotice);

    private static void ServerSendNullChess_msg() => WQZControl.Instance.ProgressNullChessMsg();

    private static void ServerSendHuiQiForOtherPlayer_msg() => onHuiQiRequestHandler?.Invoke();

    private static void ServerSendResultForHuiQi_msg(int answer) => onHuiQiResultHandler?.Invoke(answer);

    private static void ServerSendPlayerJingShow_msg(bool forbidden) => onJinShowHandler?.Invoke(forbidden);

    private static void ServerSendDuiShouChat_msg(string chat) => onChatMsgSendHandler?.Invoke(chat);

    private static void ServerEnemyVerify_msg() => HeartBeatManager.Instance.OnGetHerat();
}
