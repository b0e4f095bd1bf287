/*
 * Examines the lines through one stone and decides what they mean for the game. The per-axis
 * methods turn a world position into a grid cell and pass it to LineScans with `_board`, while the
 * neighbour look-ups read the position-keyed map. RecordChessMsg fills both, so a stone has to be
 * recorded before it is judged. CheckPlayerChessIsWin takes one verdict from Referee and turns it
 * into log lines, callbacks and a boolean. The static callbacks carry the winning line, the notice
 * and the winner to the rest of the client.
 */
using Gomoku.Engine;
using Gomoku.Rules;

namespace Gomoku.Client;

// Line scans through a new stone and the verdict on it. Each scan is a thin entry point over the
// shared rules; the working position `pos` is the scan's cursor and means nothing afterwards.
public sealed partial class CheckerboardManager
{
    /// <summary>
    /// These prefixes end in a colon because the caller appends the colour, so a black five logs
    /// this text followed by Black.
    /// </summary>
    private const string FiveLogLine = "出现5连---------------------棋子类型:";
    private const string OverlineLogLine = "出现六联---------------------棋子类型:";
    private const string DoubleThreeLogLine = "出现双活三---------------------棋子类型:";
    private const string DoubleFourLogLine = "出现双四联---------------------棋子类型:";

    /// <summary>
    /// The eight look-ups differ in the step they pass to Neighbour. They start at (0, 1), one
    /// spacing up in y, and turn clockwise by 45 degrees each time until (-1, 1).
    /// </summary>
    public ChessPiecesType CheckShang1(Vector3 pos) => Neighbour(pos, 0, 1);

    public ChessPiecesType CheckShangYou2(Vector3 pos) => Neighbour(pos, 1, 1);

    public ChessPiecesType CheckYou3(Vector3 pos) => Neighbour(pos, 1, 0);

    public ChessPiecesType CheckYouXia4(Vector3 pos) => Neighbour(pos, 1, -1);

    public ChessPiecesType CheckXia5(Vector3 pos) => Neighbour(pos, 0, -1);

    public ChessPiecesType CheckXiaZuo6(Vector3 pos) => Neighbour(pos, -1, -1);

    public ChessPiecesType CheckZuo7(Vector3 pos) => Neighbour(pos, -1, 0);

    public ChessPiecesType CheckZuoShang8(Vector3 pos) => Neighbour(pos, -1, 1);

    /// <summary>
    /// One axis covers two opposite directions, so these four variants together reach all eight
    /// neighbours of the stone.
    /// </summary>
    public bool IsHaveFive_shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType, ref List<Vector3> winList) =>
        IsHaveFive(Axis.Vertical, selfChessPos, ref pos, chessPiecesType, ref winList);

    public bool IsHaveFive_shangyou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType, ref List<Vector3> winList) =>
        IsHaveFive(Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType, ref winList);

    public bool IsHaveFive_you3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType, ref List<Vector3> winList) =>
        IsHaveFive(Axis.Horizontal, selfChessPos, ref pos, chessPiecesType, ref winList);

    public bool IsHaveFive_youxia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType, ref List<Vector3> winList) =>
        IsHaveFive(Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType, ref winList);

    /// <summary>Five on some axis, the first in scan order; its winning line goes to the fight to be marked.</summary>
    public bool IsAllHaveFive(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType)
    {
        // One list serves every axis. IsHaveFive clears it on entry, so at a hit it holds just the
        // line of the axis that matched.
        var winList = new List<Vector3>(5);
        foreach (Axis axis in LineScans.Axes)
        {
            if (IsHaveFive(axis, selfChessPos, ref pos, chessPiecesType, ref winList))
            {
                // The search stops here, so when a stone completes fives on two axes, the one
                // found first is marked.
                SetWindDianCallBack(winList);
                return true;
            }
        }

        return false;
    }

    public bool IsHaveLiu_shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHaveLiu(Axis.Vertical, selfChessPos, ref pos, chessPiecesType);

    public bool IsHaveLiu_shangyou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHaveLiu(Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHaveLiu_you3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHaveLiu(Axis.Horizontal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHaveLiu_youxia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHaveLiu(Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType);

    /// <summary>Overline on some axis.</summary>
    public bool IsAllHaveLiu(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType)
    {
        // The cursor goes back to the stone before the cell test, so the caller gets the same
        // `pos` whether or not the position is on the grid.
        pos = selfChessPos;
        return TryGetCell(selfChessPos, out int x, out int y) && LineScans.HasOverline(_board, x, y, (Stone)chessPiecesType);
    }

    /// <summary>More than one of the 36 open-three (case, axis) tests matches; all are evaluated.</summary>
    public bool IsAllHaveHuoSan(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType)
    {
        pos = selfChessPos;
        // An unknown position gives false without a scan, because the cell test short-circuits.
        // One match is not enough; two are.
        return TryGetCell(selfChessPos, out int x, out int y) && LineScans.CountOpenThrees(_board, x, y, (Stone)chessPiecesType) > 1;
    }

    /// <summary>
    /// These variants add to `siCount` and do not reset it. Set it to zero first, then call all
    /// four in turn to collect a total.
    /// </summary>
    public void IsHaveSi_shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType, ref int siCount) =>
        IsHaveSi(Axis.Vertical, selfChessPos, ref pos, chessPiecesType, ref siCount);

    public void IsHaveSi_shangyou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType, ref int siCount) =>
        IsHaveSi(Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType, ref siCount);

    public void IsHaveSi_you3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType, ref int siCount) =>
        IsHaveSi(Axis.Horizontal, selfChessPos, ref pos, chessPiecesType, ref siCount);

    public void IsHaveSi_youxia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType, ref int siCount) =>
        IsHaveSi(Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType, ref siCount);

    /// <summary>Fours through the stone over all four axes.</summary>
    public int IsAllHaveSiCount(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType)
    {
        pos = selfChessPos;
        // A position off the grid counts as 0 fours, which IsAllHaveSi then reports as false.
        return TryGetCell(selfChessPos, out int x, out int y) ? LineScans.CountFours(_board, x, y, (Stone)chessPiecesType) : 0;
    }

    /// <summary>More than one four through the stone.</summary>
    public bool IsAllHaveSi(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsAllHaveSiCount(selfChessPos, ref pos, chessPiecesType) > 1;

    /// <summary>
    /// The verdict on a stone that has just been recorded: true when it wins by five. With
    /// forbidden moves on, an overline comes before the five and a double three or double four
    /// after it; a forbidden move of Black shows its notice and declares White the winner here,
    /// and the verdict is then false.
    /// </summary>
    public bool CheckPlayerChessIsWin(Vector3 selfChessPos, ChessPiecesType chessPiecesType, bool isCheckJS)
    {
        // After Clear there is no map, so every position fails here until Init has run again.
        if (!TryGetCell(selfChessPos, out int x, out int y))
        {
            Debug.LogError("chess pos is error");
            return false;
        }

        // The cast works by number, so Stone and ChessPiecesType must keep the same values for the
        // same colours.
        Verdict verdict = Referee.Judge(_board, x, y, (Stone)chessPiecesType, isCheckJS);
        bool isBlack = chessPiecesType == ChessPiecesType.Black;
        switch (verdict.Finding)
        {
            // An overline settles the verdict as false for either colour, but the forbidden move
            // is declared for Black alone. White's overline is just logged.
            case Finding.Overline:
                Debug.Log(OverlineLogLine + chessPiecesType);
                if (isBlack)
                {
                    Forbidden("出现长连禁手");
                }

                return false;

            case Finding.Five:
                // The verdict holds grid points, while the marker callback takes world positions,
                // hence the conversion.
                SetWindDianCallBack(ToPositions(verdict.GetFiveLine()));
                Debug.Log(FiveLogLine + chessPiecesType);
                return true;
        }

        // With forbidden moves off, a five is the only finding that matters, so the threes and
        // fours are skipped.
        if (!isCheckJS)
        {
            return false;
        }

        if (verdict.SawManyOpenThrees)
        {
            Debug.Log(DoubleThreeLogLine + chessPiecesType);
            // Threes decide the verdict only when no four comes with them. With at least one four,
            // control falls through to the double-four test, so Black is not stopped for the
            // threes alone.
            if (verdict.FourCount == 0)
            {
                if (isBlack)
                {
                    Forbidden("出现三三禁手");
                }

                return false;
            }
        }

        if (verdict.SawManyFours)
        {
            Debug.Log(DoubleFourLogLine + chessPiecesType);
            if (isBlack)
            {
                Forbidden("出现四四禁手");
            }
        }

        // False does not mean that the game goes on: for a forbidden move, White has already been
        // reported as the winner by now.
        return false;
    }

    /// <summary>
    /// Shared body of the four per-axis tests. The list gets the stone first, then the positive
    /// side going outwards, then the negative side, so it is not sorted along the line. With 3
    /// stones on one side and 1 on the other it holds 1 + 3 + 1 = 5 entries.
    /// </summary>
    private bool IsHaveFive(Axis axis, Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType, ref List<Vector3> winList)
    {
        // A null list is replaced, and an existing one is emptied and reused, so the caller loses
        // its former contents.
        winList ??= new List<Vector3>(5);
        winList.Clear();
        winList.Add(selfChessPos);
        pos = selfChessPos;
        if (!TryGetCell(selfChessPos, out int x, out int y))
        {
            return false;
        }

        bool five = LineScans.IsFive(_board, x, y, (Stone)chessPiecesType, axis, out int positive, out int negative);
        (int dx, int dy) = GameBoard.DirectionOf(axis);
        // The list is filled whatever `five` says, so treat it as a winning line only when the
        // method returns true. With a step of (1, 0), x = 7 and positive = 2, this loop adds x = 8
        // and x = 9.
        for (int i = 1; i <= positive; i++)
        {
            winList.Add(PositionOf(x + i * dx, y + i * dy));
        }

        for (int i = 1; i <= negative; i++)
        {
            winList.Add(PositionOf(x - i * dx, y - i * dy));
        }

        return five;
    }

    private bool IsHaveLiu(Axis axis, Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType)
    {
        pos = selfChessPos;
        return TryGetCell(selfChessPos, out int x, out int y) && LineScans.IsOverline(_board, x, y, (Stone)chessPiecesType, axis);
    }

    private bool IsHuoSan(int shape, Axis axis, Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType)
    {
        pos = selfChessPos;
        return TryGetCell(selfChessPos, out int x, out int y) && LineScans.IsOpenThree(_board, x, y, (Stone)chessPiecesType, axis, shape);
    }

    private void IsHaveSi(Axis axis, Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType, ref int siCount)
    {
        pos = selfChessPos;
        if (TryGetCell(selfChessPos, out int x, out int y))
        {
            siCount += LineScans.CountFours(_board, x, y, (Stone)chessPiecesType, axis);
        }
    }

    /// <summary>The intersection one step away, or <see cref="ChessPiecesType.Error"/> beyond the margin or off the grid.</summary>
    private ChessPiecesType Neighbour(Vector3 pos, int dx, int dy)
    {
        // The map is searched by exact key, so `pos` must itself be an intersection, z included,
        // for the step to land on one.
        var next = new Vector3(pos.x + dx * checkerDistance, pos.y + dy * checkerDistance, pos.z);
        // The map bounds reach one spacing past the grid. From x = 14 a step right gives 15, which
        // passes the boundary test but has no key, so the look-up is what yields Error.
        if (mCheckerboard is null || MCheckChessPicecsIsOverstepTheBoundary(next)
            || !mCheckerboard.mAllChessPiecesDic.TryGetValue(next, out ChessPieces? piece))
        {
            return ChessPiecesType.Error;
        }

        // An empty intersection gives None, which callers can tell apart from Error.
        return piece.mChessType;
    }

    private List<Vector3> ToPositions(GridPoint[] line)
    {
        var positions = new List<Vector3>(line.Length);
        foreach (GridPoint point in line)
        {
            positions.Add(PositionOf(point.X, point.Y));
        }

        return positions;
    }

    /// <summary>
    /// Names White without looking at the colour, so each caller must first make sure that the
    /// stone is Black. The notice goes out before the winner.
    /// </summary>
    private static void Forbidden(string notice)
    {
        DebugLogCallBack(notice);
        WinGameCallBack(ChessPiecesType.White);
    }
}
