using Gomoku.Rules;
using Gomoku.Server.Bot;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Play;

/// <summary>
/// A computer player's seat. It reacts to the same notices a client gets (undo request, draw
/// offer) and plays through the same game calls a connection's messages lead to, after a short
/// pause so that it feels like a person across the board. It never chats. A request that arrives
/// while it thinks is answered before its stone goes down, since the stone would void the request.
/// </summary>
internal sealed class BotLink : ISeatLink
{
    private readonly IBotBrain _brain;
    private readonly IBotBrain _fallback;
    private readonly ServerOptions _options;
    private readonly ILogger _log;
    private readonly Random _random;
    private readonly CancellationTokenSource _ended = new();
    private Game? _game;
    private Seat? _seat;

    // The answers still to be given; the bot's next stone waits for them.
    private Task _answers = Task.CompletedTask;

    public BotLink(IBotBrain brain, BotLevel level, int seed, ServerOptions options, ILogger log)
    {
        _brain = brain;
        Level = level;
        _fallback = new LegalMoveBrain(seed);
        _options = options;
        _log = log;
        _random = new Random(seed);
    }

    /// <summary>The level the computer plays at in this game.</summary>
    public BotLevel Level { get; }

    public DateTimeOffset? AwaySince => null;

    public void Attach(Game game, Seat seat)
    {
        _game = game;
        _seat = seat;
        seat.Ready = true;
    }

    public void Deliver(SeatNotice notice)
    {
        switch (notice)
        {
            case UndoAsked:
                Answer("undo", position => _brain.AcceptUndo(position), (game, seat, yes) => game.AnswerUndo(seat, yes));
                break;
            case DrawOffered:
                Answer("draw", position => _brain.AcceptDraw(position), (game, seat, yes) => game.AnswerDraw(seat, yes));
                break;
        }
    }

    public void TurnBegins(Game game, long turn)
    {
        if (_seat is null)
        {
            return;
        }

        Seat seat = _seat;
        double pause = NextPause();
        _ = Task.Run(() => PlayAsync(game, seat, turn, pause, _ended.Token));
    }

    public void Acted()
    {
    }

    public void GameEnded() => _ended.Cancel();

    private async Task PlayAsync(Game game, Seat seat, long turn, double pauseSeconds, CancellationToken cancellationToken)
    {
        try
        {
            long started = Environment.TickCount64;
            BotPosition position = game.PositionFor(seat);
            GridPoint move;
            try
            {
                move = _brain.ChooseMove(position, cancellationToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogError(e, "game {Game}: the bot's search failed; it plays a plain move", game.Id);
                move = _fallback.ChooseMove(position, cancellationToken);
            }

            double remaining = pauseSeconds - (Environment.TickCount64 - started) / 1000.0;
            if (remaining > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds(remaining), cancellationToken).ConfigureAwait(false);
            }

            // An undo granted now takes the opponent's stone back and ends this turn; the move
            // below is then refused as stale and nothing more happens.
            Task answers;
            while (!(answers = Volatile.Read(ref _answers)).IsCompleted)
            {
                await answers.WaitAsync(cancellationToken).ConfigureAwait(false);
            }

            string? refusal = game.Move(seat, move.X, move.Y, turn);
            if (refusal is not null && game.IsTurn(turn))
            {
                _log.LogWarning("game {Game}: bot move ({X}, {Y}) refused: {Reason}", game.Id, move.X, move.Y, refusal);
                move = _fallback.ChooseMove(game.PositionFor(seat), cancellationToken);
                game.Move(seat, move.X, move.Y, turn);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _log.LogError(e, "game {Game}: the bot could not move", game.Id);
        }
    }

    private void Answer(string what, Func<BotPosition, bool> decide, Func<Game, Seat, bool, string?> answer)
    {
        if (_game is null || _seat is null)
        {
            return;
        }

        Game game = _game;
        Seat seat = _seat;
        double pause = NextPause();
        CancellationToken cancellationToken = _ended.Token;
        Task answering = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(pause), cancellationToken).ConfigureAwait(false);
                bool yes = decide(game.PositionFor(seat));
                answer(game, seat, yes);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                _log.LogError(e, "game {Game}: the bot could not answer a {What} request", game.Id, what);
            }
        });
        lock (_random)
        {
            _answers = Task.WhenAll(_answers, answering);
        }
    }

    private double NextPause()
    {
        lock (_random)
        {
            return _options.BotPauseMinSeconds + _random.NextDouble() * (_options.BotPauseMaxSeconds - _options.BotPauseMinSeconds);
        }
    }
}
