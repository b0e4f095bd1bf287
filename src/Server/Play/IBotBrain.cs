using Gomoku.Rules;

namespace Gomoku.Server.Play;

/// <summary>
/// The thinking half of a computer opponent. The server seats a bot as a player of its own
/// (it gets the same notices a connection would, and its moves go through the same referee);
/// the brain is only asked what to play and how to answer the two requests a human can make.
/// Calls come from a pool thread, one at a time per game, never while a game lock is held.
/// </summary>
public interface IBotBrain
{
    /// <summary>
    /// Picks the next stone for <see cref="BotPosition.ToMove"/>. The answer must be an empty
    /// intersection; with forbidden moves on, Black must not pick a forbidden one (the referee
    /// would judge it a loss). Return within <see cref="BotPosition.TimeBudget"/>; the token is
    /// cancelled when the game ends early (resignation, shutdown) and the answer is then ignored.
    /// </summary>
    GridPoint ChooseMove(BotPosition position, CancellationToken cancellationToken);

    /// <summary>The opponent asks to take back its last stone (the last entry of the moves).</summary>
    bool AcceptUndo(BotPosition position);

    /// <summary>The opponent offers a draw.</summary>
    bool AcceptDraw(BotPosition position);
}
