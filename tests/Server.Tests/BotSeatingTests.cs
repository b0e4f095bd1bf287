/*
 * Covers how the computer's level is chosen, first as a plain calculation and then through a
 * running test server. The table feeds BotSeating.LevelFor with a score and recent results. The
 * server tests record earlier games in the store, let StartBotGameAsync queue the player until the
 * computer takes the game, and read the level from the ending of its name. The last test checks
 * that options with an unusable level are refused while parsing.
 */
using Gomoku.Server.Bot;
using Gomoku.Server.Data;
using Protocol.Dto.AccountDto;

namespace Gomoku.Server.Tests;

public sealed class BotSeatingTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.UnixEpoch;

    /// <summary>
    /// Levels count from 0 for Beginner to 3 for Master. With score 1000 the guess is 0, so "2+ 2+"
    /// would step up to 3 but is held at 0 + 2 = 2, Expert. With 3600 the guess is 3, so "2- 2-"
    /// would step down to 1 but is held at 3 - 1 = 2.
    /// </summary>
    public static TheoryData<int, string, BotLevel> Cases => new()
    {
        // A first game: the score's tier decides.
        { 1000, "", BotLevel.Beginner },
        { 1500, "", BotLevel.Amateur },
        { 2600, "", BotLevel.Expert },
        { 3600, "", BotLevel.Master },

        // Two wins in a row at a level move up, two losses down, anything else stays.
        { 1000, "0+ 0+", BotLevel.Amateur },
        { 1000, "1+ 1+", BotLevel.Expert },
        { 1000, "1+ 0-", BotLevel.Amateur },
        { 1000, "1- 1+", BotLevel.Amateur },
        { 1000, "1= 1=", BotLevel.Amateur },
        { 2600, "2- 2-", BotLevel.Amateur },

        // The staircase stays within one level below and two above the score's guess.
        { 1000, "2+ 2+", BotLevel.Expert },
        { 1000, "0- 0-", BotLevel.Beginner },
        { 3600, "2- 2-", BotLevel.Expert },
        { 3600, "3+ 3+", BotLevel.Master },

        // Two wins at different levels are not a streak at one.
        { 1000, "1+ 0+", BotLevel.Amateur },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SeatsTheLevelThatFitsTheScoreAndTheRecentResults(int score, string recent, BotLevel expected)
    {
        // Newest first: level digit, then + won, - lost, = drawn.
        var results = recent.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => new BotGameResult(r[0] - '0', r[1] switch { '+' => BotGameOutcome.Won, '-' => BotGameOutcome.Lost, _ => BotGameOutcome.Drawn }, Now))
            .ToList();

        // All the results carry the same time, so their order in the list is what tells new from
        // old. A blank history gives an empty list, because empty entries are dropped before the
        // digits are read.
        Assert.Equal(expected, BotSeating.LevelFor(score, results));
    }

    [Fact]
    public async Task ThePlayerMeetsTheSeatedLevelByNameAndTheGameIsKeptAmongItsResults()
    {
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.NoBot = false;
            o.BotWaitSeconds = 0.2;
        });
        var (client, _, user) = await server.NewPlayerAsync();
        server.Host.Store.RecordBotGame("earlier-1", user.id, 0, BotGameOutcome.Won, Now);
        server.Host.Store.RecordBotGame("earlier-2", user.id, 0, BotGameOutcome.Won, Now.AddMinutes(1));

        var computer = await StartBotGameAsync(client, user.id);
        client.Send(5, 11);
        await client.ExpectAsync(5, 9);

        Assert.EndsWith("（电脑·业余）", computer.userName);
        // The result may reach the store after the client has its reply, so the test polls until
        // the two earlier games have become three.
        await TestServer.WaitUntilAsync(() => server.Host.Store.RecentBotGames(user.id, 5).Count == 3, "the game among the player's results");
        var latest = server.Host.Store.RecentBotGames(user.id, 1)[0];
        Assert.Equal(((int)BotLevel.Amateur, BotGameOutcome.Lost), (latest.Level, latest.Outcome));
    }

    /// <summary>
    /// The recorded wins are the same two that seat an Amateur in the test above, so the expected
    /// suffixes show that the pinned level overrides the history. The mixed casing shows that case
    /// does not matter.
    /// </summary>
    [Theory]
    [InlineData("beginner", "（电脑·新手）")]
    [InlineData("MASTER", "（电脑·大师）")]
    public async Task AnOperatorPinsTheLevel(string pinned, string suffix)
    {
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.NoBot = false;
            o.BotWaitSeconds = 0.2;
            o.BotLevel = pinned;
        });
        var (client, _, user) = await server.NewPlayerAsync();
        server.Host.Store.RecordBotGame("earlier-1", user.id, 0, BotGameOutcome.Won, Now);
        server.Host.Store.RecordBotGame("earlier-2", user.id, 0, BotGameOutcome.Won, Now.AddMinutes(1));

        var computer = await StartBotGameAsync(client, user.id);

        Assert.EndsWith(suffix, computer.userName);
    }

    /// <summary>
    /// The second value matters because Enum.TryParse accepts names joined by commas and combines
    /// them, so a bare call to it would let that text through.
    /// </summary>
    [Theory]
    [InlineData("grandmaster")]
    [InlineData("Beginner, Amateur")]
    [InlineData("")]
    public void RefusesAnUnknownPinnedLevel(string pinned)
    {
        var error = Assert.Throws<OptionsException>(() => ServerOptions.Parse(["--bot-level", pinned]));
        Assert.Contains("bot level", error.Message);
    }

    /// <summary>Queues for a ranked game, which the computer takes; returns the computer's record.</summary>
    private static async Task<UserDataDto> StartBotGameAsync(TestClient client, int userId)
    {
        client.Send(1, 1);
        await client.ExpectAsync(1, 0);
        client.Send(5, 4);
        client.Send(5, 1);
        await client.ExpectAsync(5, 3);
        var players = await client.ExpectAsync<UserListDataDto>(5, 2);
        // Single also checks the list: it throws unless exactly one record belongs to somebody
        // other than the player.
        return players.userDataDtos!.Single(p => p.id != userId);
    }
}
