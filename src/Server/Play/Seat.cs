using Gomoku.Rules;
using Gomoku.Server.Data;

namespace Gomoku.Server.Play;

/// <summary>One side of a game and what it has used of its requests.</summary>
internal sealed class Seat(UserRecord user, Stone colour, ISeatLink link)
{
    public const int UndoRequests = 3;
    public const int DrawOffers = 2;

    public UserRecord User { get; set; } = user;

    public int UserId => User.Id;

    public Stone Colour { get; } = colour;

    public ISeatLink Link { get; set; } = link;

    /// <summary>The fight window asked for the players (5/1).</summary>
    public bool Ready { get; set; }

    public int UndoRequestsLeft { get; set; } = UndoRequests;

    public int DrawOffersLeft { get; set; } = DrawOffers;

    /// <summary>The player left the result (5/10) or a new game took it.</summary>
    public bool Left { get; set; }
}
