using Gomoku.Server.Data;
using Gomoku.Server.Net;
using Gomoku.Server.Play;
using Protocol;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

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

    /// <summary>The messages that carry a seat's notice to its client, in the order they are sent.</summary>
    public static NetMsg[] ToMessages(SeatNotice notice) => notice switch
    {
        MoveRelayed m => [new NetMsg(WireCode.Fight.MoveRelayed, new CheckDto((int)m.Colour, m.X, m.Y, 0))],
        OpponentPassed => [new NetMsg(WireCode.Fight.OpponentPassed)],
        OpponentResigned => [new NetMsg(WireCode.Fight.OpponentResigned)],
        DrawOffered => [new NetMsg(WireCode.Fight.DrawOffered)],
        DrawRefused => [new NetMsg(WireCode.Fight.DrawRefused)],
        UndoAsked => [new NetMsg(WireCode.Fight.UndoAsked)],
        UndoAnswered a => [new NetMsg(WireCode.Fight.UndoAnswered, a.Agreed ? 1 : 0)],
        ChatLine c => [new NetMsg(WireCode.Fight.OpponentChat, c.Text)],
        GameResult r => [new NetMsg(WireCode.Fight.GameOver, new WinChessDto { winUserID = (int)r.Kind, winGold = r.Gold, rankScord = r.Score })],
        OwnIdNotice o => [new NetMsg(WireCode.Fight.OwnId, o.UserId)],
        PlayersNotice p =>
        [
            new NetMsg(WireCode.Fight.BlackId, p.Black.Id),
            new NetMsg(WireCode.Fight.ForbiddenMoves, p.ForbiddenMoves),
            new NetMsg(WireCode.Fight.Players, new UserListDataDto { userDataDtos = [ToDto(p.Black), ToDto(p.White)] }),

            // Extensions: a client that knows none of them drops these two.
            .. p.ComputerLevel is { } level ? [new NetMsg(WireCode.Fight.ComputerOpponent, level)] : Array.Empty<NetMsg>(),
            .. p.PrivateRoom ? [new NetMsg(WireCode.Fight.PrivateRoomGame)] : Array.Empty<NetMsg>(),
        ],
        OpponentAway a => [new NetMsg(WireCode.Fight.OpponentAway, a.SecondsLeft)],
        OpponentBack => [new NetMsg(WireCode.Fight.OpponentBack)],
        AccountNotice a => [new NetMsg(WireCode.Hall.UserData, ToDto(a.User))],
        _ => throw new ArgumentOutOfRangeException(nameof(notice), notice, "a notice without messages"),
    };

    /// <summary>
    /// The packet of a notice that is always the same bytes, framed once (a stone's relay), or
    /// null: the bytes of <see cref="ToMessages"/>'s messages, without making them.
    /// </summary>
    public static byte[]? CachedPacket(SeatNotice notice) =>
        notice is MoveRelayed m ? PacketCache.Move((int)m.Colour, m.X, m.Y) : null;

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
