namespace Gomoku.Server.Data;

/// <summary>
/// What a booked game moved (all magnitudes; zero on a draw) and the players' fresh records.
/// A second booking of the same game moves nothing and reports what the first one moved.
/// </summary>
public sealed record BookingResult(
    bool NewlyBooked,
    int WinnerGold,
    int LoserGold,
    int WinnerScore,
    int LoserScore,
    UserRecord Black,
    UserRecord White);
