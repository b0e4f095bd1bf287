using Protocol;
using CheckDto = Protocol.Dto.CheckDto.CheckDto;

namespace Gomoku.Server.Net;

/// <summary>
/// Packets the server sends over and over, encoded once: the relay of a move (5/7) can only be
/// one of 2 × 15 × 15 values, and it is by far the most frequent notice.
/// </summary>
internal static class PacketCache
{
    private const int Size = 15;

    private static readonly byte[][] s_moves = BuildMoves();

    public static byte[] Encode(NetMsg msg)
    {
        if (msg.Is(WireCode.Fight.MoveRelayed) && msg.value is CheckDto check && check.typeCheck is 1 or 2 && check.z == 0
            && IsIntersection(check.x) && IsIntersection(check.y))
        {
            return s_moves[MoveIndex(check.typeCheck, (int)check.x, (int)check.y)];
        }

        return EncodeTool.EncodePacket(EncodeTool.EncodeMsg(msg));
    }

    /// <summary>The relay of a stone (5/7), framed; null off the board.</summary>
    public static byte[]? Move(int colour, int x, int y) =>
        colour is 1 or 2 && (uint)x < Size && (uint)y < Size ? s_moves[MoveIndex(colour, x, y)] : null;

    private static bool IsIntersection(float value) => value is >= 0 and < Size && value == MathF.Floor(value);

    private static int MoveIndex(int colour, int x, int y) => ((colour - 1) * Size + y) * Size + x;

    private static byte[][] BuildMoves()
    {
        var moves = new byte[2 * Size * Size][];
        for (int colour = 1; colour <= 2; colour++)
        {
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    moves[MoveIndex(colour, x, y)] = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(WireCode.Fight.MoveRelayed, new CheckDto(colour, x, y, 0))));
                }
            }
        }

        return moves;
    }
}
