namespace Gomoku.Server.Play;

/// <summary>
/// How a game reaches one of its two players: a connection for a human, a bot for the computer.
/// A game calls these only while it holds its own lock, so a link never sees two calls at once.
/// </summary>
internal interface ISeatLink
{
    /// <summary>When the player's connection went away during the game; null while connected.</summary>
    DateTimeOffset? AwaySince { get; }

    /// <summary>A notice for this player.</summary>
    void Deliver(SeatNotice notice);

    /// <summary>This side is to move (a human learns it from the notices; a bot starts thinking).</summary>
    void TurnBegins(Game game, long turn);

    /// <summary>This side moved or passed: the notices it needs after a reconnection start afresh.</summary>
    void Acted();

    /// <summary>The game is over; a bot drops any thinking still under way.</summary>
    void GameEnded();
}
