using Gomoku.Rules;

namespace Gomoku.Server.Play;

/// <summary>How a game ended: the winning colour (None for a draw) and why.</summary>
internal sealed record GameOutcome(Stone Winner, string Reason, DateTimeOffset EndedAt, bool Booked);
