/*
 * Drives PlayerManager.PlayChess and ChessPiecesManager directly and reads the outcome from the
 * recorded stones, the stone objects, the sent messages and the log. PlayChess snaps a tap to a
 * grid point; a tap on another point moves the marker, and a second tap on the same point places
 * the stone and sends 5/6. The managers are shared singletons, so the class joins the client world
 * collection and builds a new MatchTestWorld for each test.
 */
using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

/// <summary>The two-tap placement and the stone objects, driven below the input step.</summary>
[Collection(ClientWorldCollection.Name)]
public sealed class MatchPlacementTests : IDisposable
{
    private readonly MatchTestWorld _m = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts inside the fight scene.
    /// Messages sent while entering are dropped, so later checks on Sent see just the test's own.
    /// </summary>
    public MatchPlacementTests()
    {
        _m.EnterFightScene();
        _m.Sent.Clear();
    }

    public void Dispose() => _m.Dispose();

    private static PlayerManager Player => PlayerManager.Instance;

    private Vector3 Selection => _m.Board!.biao!.transform.localPosition;

    [Fact]
    public void TappingAThenBThenBPlacesOneStoneOnBAfterTheMarkerVisitedBoth()
    {
        // Taps snap to the nearest grid point: (3.2, 3.1) selects (3, 3), and (3.9, 4.2) further
        // down counts as the second tap on (4, 4).
        Player.PlayChess(MatchTestWorld.At(3.2f, 3.1f), ChessPiecesType.Black);
        Assert.Equal(MatchTestWorld.At(3, 3), Selection);
        Player.PlayChess(MatchTestWorld.At(4, 4), ChessPiecesType.Black);
        Assert.Equal(MatchTestWorld.At(4, 4), Selection);
        Assert.Empty(_m.Stones());

        Player.PlayChess(MatchTestWorld.At(3.9f, 4.2f), ChessPiecesType.Black);

        Assert.Equal(new[] { (4, 4, 1) }, _m.Stones());
        Assert.Single(_m.SentOf(6));
    }

    [Fact]
    public void TappingATwicePlacesOnAAndAThirdTapOnlyStartsANewCount()
    {
        Player.PlayChess(MatchTestWorld.At(5, 6), ChessPiecesType.White);
        Player.PlayChess(MatchTestWorld.At(5, 6), ChessPiecesType.White);
        Assert.Equal(new[] { (5, 6, 2) }, _m.Stones());
        Assert.Equal(0, Player.clickCount);

        // The count is back at 0, so this pair is a complete new run on an occupied point, yet it
        // adds no stone, object or message.
        Player.PlayChess(MatchTestWorld.At(5, 6), ChessPiecesType.White);
        Player.PlayChess(MatchTestWorld.At(5, 6), ChessPiecesType.White);

        Assert.Single(_m.Stones());
        Assert.Equal(1, _m.StoneObjects());
        Assert.Single(_m.SentOf(6));
    }

    [Fact]
    public void TheFirstTapOfARunOnTheCornerShowsNoMarkerAndCountsAsTheFirstOfTwo()
    {
        // (0.1, 0.2) snaps to (0, 0). The marker stays where it was, so the click count is what
        // shows that the tap registered.
        Vector3 before = Selection;
        Player.PlayChess(MatchTestWorld.At(0.1f, 0.2f), ChessPiecesType.Black);
        Assert.Equal(before, Selection);
        Assert.Equal(1, Player.clickCount);

        Player.PlayChess(MatchTestWorld.At(0.1f, 0.2f), ChessPiecesType.Black);

        Assert.Equal(new[] { (0, 0, 1) }, _m.Stones());
    }

    [Fact]
    public void ATapOutsideTheBoardIsLoggedAndChangesNothing()
    {
        Player.PlayChess(MatchTestWorld.At(20, 3), ChessPiecesType.Black);

        Assert.Contains("无效位置信息", _m.LogLines());
        Assert.Equal(0, Player.clickCount);
        Assert.Empty(_m.Stones());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABlackDoubleThreeIsPlacedAndSentAndLosesOnlyWhenForbiddenMovesApply(bool jinShow)
    {
        _m.Receive(5, 23, jinShow);
        Assert.Equal(jinShow, ChessPiecesManager.Instance.GetJinShowBool());
        // Recording straight on the checkerboard sends nothing, so Sent stays empty until the real
        // move. (7, 7) then completes the row x 5 to 7 and the column y 5 to 7.
        foreach ((int x, int y) in new[] { (5, 7), (6, 7), (7, 5), (7, 6) })
        {
            CheckerboardManager.Instance.RecordChessMsg(MatchTestWorld.At(x, y), ChessPiecesType.Black);
        }

        ChessPiecesManager.Instance.CreateChessPieces(MatchTestWorld.At(7, 7), ChessPiecesType.Black, true);

        Assert.Contains((7, 7, 1), _m.Stones());
        // The stone goes out as 5/6 either way; with the switch on, 5/8 follows and carries 2, the
        // winning colour, white.
        Assert.Equal(new[] { 6, 8 }.Take(jinShow ? 2 : 1), _m.Sent.Select(s => s.Sub));
        if (jinShow)
        {
            Assert.Equal(2, _m.SentOf(8).Single().Value);
            Assert.Contains("白棋获胜了", _m.LogLines());
        }
    }

    [Fact]
    public void AForbiddenMoveSwitchWithoutAValueKeepsTheLastOneAcrossGames()
    {
        _m.Receive(5, 23, true);
        _m.Receive(5, 23, null);

        Assert.True(ChessPiecesManager.Instance.GetJinShowBool());
    }

    [Fact]
    public void AStoneOfNoColourMakesNoObjectAndRecordsNothing()
    {
        ChessPiecesManager.Instance.CreateChessPieces(MatchTestWorld.At(2, 2), ChessPiecesType.Error, true);

        Assert.Contains("chess is null", _m.LogLines());
        Assert.Empty(_m.Stones());
        Assert.Empty(_m.Sent);
    }

    [Fact]
    public void TakingBackTwiceReleasesOneStoneAndClearingReleasesEveryOtherOnce()
    {
        ChessPiecesManager pieces = ChessPiecesManager.Instance;
        pieces.CreateChessPieces(MatchTestWorld.At(1, 1), ChessPiecesType.Black, false);
        pieces.CreateChessPieces(MatchTestWorld.At(2, 2), ChessPiecesType.White, false);
        pieces.CreateChessPieces(MatchTestWorld.At(3, 3), ChessPiecesType.Black, false);

        // The second call takes nothing, even with a frame run in between: three stones less one
        // leaves two.
        pieces.ReturnChess();
        _m.Step();
        pieces.ReturnChess();
        _m.Step();
        Assert.Equal(2, _m.StoneObjects());

        // Limits the error check at the end to lines logged from the clearing onwards.
        int firstLine = EngineLog.Count;
        pieces.ClearAllChessPieces();
        _m.Step();

        Assert.Equal(0, _m.StoneObjects());
        Assert.Equal(0, _m.Board!.transform.GetComponentsInChildren<SpriteRenderer>(true).Count(r => r.gameObject.name.StartsWith("Chess", StringComparison.Ordinal)));
        Assert.DoesNotContain(EngineLog.Since(firstLine), l => l.Level == LogType.Error);
    }
}
