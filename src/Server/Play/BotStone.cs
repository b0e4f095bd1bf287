using Gomoku.Rules;

namespace Gomoku.Server.Play;

/// <summary>One stone of a game record: its intersection and its colour (Black or White).</summary>
public readonly record struct BotStone(GridPoint Point, Stone Colour);
