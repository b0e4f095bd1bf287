using Gomoku.Rules;
using Gomoku.Server.Data;

namespace Gomoku.Server.Play;

/// <summary>
/// What a game tells one of its players. A human's seat turns each notice into the messages its
/// client understands; the computer's seat reacts to the ones it must answer.
/// </summary>
internal abstract record SeatNotice
{
    /// <summary>
    /// True for the notices of the game itself, which a connection that replaces a lost one gets
    /// again; false for the answers to the fight window's own requests and for account data.
    /// </summary>
    public virtual bool IsGameNews => true;
}

/// <summary>The player's own id in this game (the answer to asking for it).</summary>
internal sealed record OwnIdNotice(int UserId) : SeatNotice
{
    public override bool IsGameNews => false;
}

/// <summary>
/// Who holds Black, whether forbidden moves apply, and the two players (the answer to asking for the
/// players); with the computer's level when the opponent is the computer, and whether the game is a
/// private room's.
/// </summary>
internal sealed record PlayersNotice(UserRecord Black, UserRecord White, bool ForbiddenMoves, string? ComputerLevel = null, bool PrivateRoom = false) : SeatNotice
{
    public override bool IsGameNews => false;
}

/// <summary>The opponent's connection is gone; it loses the game unless it is back within the seconds left.</summary>
internal sealed record OpponentAway(int SecondsLeft) : SeatNotice
{
    public override bool IsGameNews => false;
}

/// <summary>The opponent is connected again.</summary>
internal sealed record OpponentBack : SeatNotice
{
    public override bool IsGameNews => false;
}

/// <summary>The player's account after a booking (gold, score, games).</summary>
internal sealed record AccountNotice(UserRecord User) : SeatNotice
{
    public override bool IsGameNews => false;
}

/// <summary>The opponent placed a stone.</summary>
internal sealed record MoveRelayed(Stone Colour, int X, int Y) : SeatNotice
{
    private const int Size = GameBoard.Size;

    /// <summary>Every stone of either colour on the board, made once: a relayed move allocates no notice.</summary>
    private static readonly MoveRelayed[] s_all = Enumerable.Range(0, 2 * Size * Size)
        .Select(i => new MoveRelayed(i < Size * Size ? Stone.Black : Stone.White, i % Size, i / Size % Size))
        .ToArray();

    /// <summary>The notice of a stone on the board (one shared instance per colour and point).</summary>
    public static MoveRelayed Of(Stone colour, int x, int y) =>
        colour is Stone.Black or Stone.White && (uint)x < Size && (uint)y < Size
            ? s_all[((colour == Stone.Black ? 0 : 1) * Size + y) * Size + x]
            : new MoveRelayed(colour, x, y);
}

/// <summary>The opponent's turn passed without a stone.</summary>
internal sealed record OpponentPassed : SeatNotice;

/// <summary>The opponent resigned.</summary>
internal sealed record OpponentResigned : SeatNotice;

/// <summary>The opponent offers a draw.</summary>
internal sealed record DrawOffered : SeatNotice;

/// <summary>The opponent refused this player's draw offer.</summary>
internal sealed record DrawRefused : SeatNotice;

/// <summary>The opponent asks to take back its last stone.</summary>
internal sealed record UndoAsked : SeatNotice;

/// <summary>This player's undo request was answered (false also when it became void).</summary>
internal sealed record UndoAnswered(bool Agreed) : SeatNotice;

/// <summary>A chat line from the opponent.</summary>
internal sealed record ChatLine(string Text) : SeatNotice;

/// <summary>How the game ended for this player, with what the booking paid.</summary>
internal sealed record GameResult(ResultKind Kind, int Gold, int Score) : SeatNotice;

internal enum ResultKind
{
    Lost = 0,
    Won = 1,
    Draw = 2,
}
