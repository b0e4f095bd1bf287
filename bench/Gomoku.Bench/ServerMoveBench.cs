using BenchmarkDotNet.Attributes;
using Gomoku.Rules;
using Gomoku.Server;
using Gomoku.Server.Data;
using Gomoku.Server.Net;
using Gomoku.Server.Play;
using Microsoft.Extensions.Logging.Abstractions;
using Protocol;
using CheckDto = Protocol.Dto.CheckDto.CheckDto;

namespace Gomoku.Bench;

/// <summary>
/// What the server does for one move apart from the socket: read the value of a 5/6, referee
/// the move on the game's board, and encode the 5/7 for the opponent. Games are played on a
/// scripted line of 200 stones that never ends by itself, and restarted when it runs out.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ServerMoveBench
{
    private const int LineLength = 200;

    private readonly ServerOptions _options = new();
    private byte[][] _values = null!;
    private Game _game = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        var board = new GameBoard();
        var line = new List<(int X, int Y)>();
        while (line.Count < LineLength)
        {
            int x = random.Next(15), y = random.Next(15);
            Stone mover = line.Count % 2 == 0 ? Stone.Black : Stone.White;
            if (board[x, y] == Stone.None && Referee.JudgeIfPlaced(board, x, y, mover, forbiddenMoves: true) is { EndsGame: false, IsForbiddenShape: false })
            {
                board[x, y] = mover;
                line.Add((x, y));
            }
        }

        _values = [.. line.Select((m, i) => EncodeTool.EncodeMsg(new NetMsg(WireCode.Fight.Move, new CheckDto(i % 2 == 0 ? 1 : 2, m.X, m.Y, 0)))[8..])];
        NewGame();
    }

    [Benchmark]
    public int DecodeRefereeRelay()
    {
        if (_next == LineLength)
        {
            NewGame();
        }

        EncodeTool.TryDecodeObj(_values[_next], out object? value, out _);
        var check = (CheckDto)value!;
        Seat seat = check.typeCheck == 1 ? _game.Black : _game.White;
        if (_game.Move(seat, check.typeCheck, check.x, check.y, check.z) is { } refusal)
        {
            throw new InvalidOperationException(refusal);
        }

        _next++;
        return _game.StoneCount;
    }

    private void NewGame()
    {
        var black = new UserRecord(1, 10000001, "黑", 200_000, 0, 1000, false);
        var white = new UserRecord(2, 10000002, "白", 200_000, 0, 1000, false);
        _game = new Game(black, new EncodingLink(), white, new EncodingLink(), forbiddenMoves: true, _options, TimeProvider.System, NullLogger.Instance, _ => { });
        _next = 0;
    }

    /// <summary>Encodes what a connection would send, and drops it.</summary>
    private sealed class EncodingLink : ISeatLink
    {
        public DateTimeOffset? AwaySince => null;

        public int Bytes { get; private set; }

        public void Deliver(SeatNotice notice)
        {
            foreach (NetMsg msg in Wire.ToMessages(notice))
            {
                Bytes += PacketCache.Encode(msg).Length;
            }
        }

        public void TurnBegins(Game game, long turn)
        {
        }

        public void Acted()
        {
        }

        public void GameEnded()
        {
        }
    }
}
