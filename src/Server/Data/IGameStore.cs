namespace Gomoku.Server.Data;

/// <summary>
/// The server's system of record: accounts, user records (gold, boxes, score), finished games and
/// the ranking. Every change that touches money or score is one transaction: it is either all
/// durable when the call returns or not there at all. Calls block and are made from the pool,
/// never from a socket event thread; the Async forms of what logins, account creations and
/// bookings do wait for the database without holding a thread, so that a storm of them cannot
/// take every pool thread.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>Identifies the current ranking: changes whenever a score or a name may have changed.</summary>
    string RankingStamp { get; }

    UserRecord CreateAccount(string account, PasswordHash password, string namePrefix, long gold, int score);

    /// <inheritdoc cref="CreateAccount"/>
    Task<UserRecord> CreateAccountAsync(string account, PasswordHash password, string namePrefix, long gold, int score);

    UserRecord CreateBot(string account, string name, long gold, int score);

    bool AccountExists(string account);

    Task<bool> AccountExistsAsync(string account);

    AccountRecord? FindAccount(string account);

    Task<AccountRecord?> FindAccountAsync(string account);

    void SetBarred(int id, bool barred);

    /// <summary>Stores a new hash of the account's password (an old kind of hash, upgraded after a login proved it).</summary>
    void ReplacePassword(int id, PasswordHash password);

    /// <inheritdoc cref="ReplacePassword"/>
    Task ReplacePasswordAsync(int id, PasswordHash password);

    UserRecord? GetUser(int id);

    Task<UserRecord?> GetUserAsync(int id);

    IReadOnlyList<UserRecord> ListBots();

    /// <summary>Renames for <paramref name="cost"/> gold; null when the player has less than that.</summary>
    UserRecord? Rename(int id, string name, long cost);

    UserRecord GrantBox(int id);

    /// <summary>
    /// A box for a watched video, granted only within <paramref name="limits"/> (counted per
    /// account, durable across restarts); returns the fresh record and whether a box was granted.
    /// </summary>
    (UserRecord User, bool Granted) ClaimVideoBox(int id, DateTimeOffset now, VideoBoxLimits limits);

    /// <summary>
    /// Opens one box or up to <paramref name="maxBoxes"/>, each worth what <paramref name="prize"/>
    /// draws; returns the fresh record and the gold won (0 without a box).
    /// </summary>
    (UserRecord User, int Won) OpenBoxes(int id, int maxBoxes, Func<int> prize);

    /// <summary>
    /// Books a finished game once: the loser pays the stake, or all it has when that is less, and
    /// the winner gains exactly what the loser paid, so no game makes gold; the winner gains
    /// <paramref name="winScore"/>, the loser loses up to
    /// <paramref name="lossScore"/> (never below zero). The game's id is the key: booking it again
    /// changes nothing and reports what the first booking moved.
    /// </summary>
    BookingResult BookGame(GameRecord game, int stake, int winScore, int lossScore);

    /// <inheritdoc cref="BookGame"/>
    Task<BookingResult> BookGameAsync(GameRecord game, int stake, int winScore, int lossScore);

    int CountGames();

    /// <summary>
    /// Keeps the result of a game a player played against the computer, with the computer's level
    /// (0 weakest); once per game id, so a second call for the same game changes nothing.
    /// </summary>
    void RecordBotGame(string gameId, int userId, int level, BotGameOutcome outcome, DateTimeOffset endedAt);

    /// <summary>The player's latest games against the computer, newest first, at most <paramref name="count"/>.</summary>
    IReadOnlyList<BotGameResult> RecentBotGames(int userId, int count);

    /// <summary>
    /// The player's place in the ranking's order (1 for the first), its record of booked games and its
    /// latest <paramref name="recentCount"/> games, newest first.
    /// </summary>
    PlayerProfile Profile(int userId, int recentCount);

    /// <summary>The top players by score (ties by the older account), with the stamp they belong to.</summary>
    (string Stamp, IReadOnlyList<RankingRow> Rows) Ranking();
}
