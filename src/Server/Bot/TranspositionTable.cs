namespace Gomoku.Server.Bot;

/// <summary>
/// The alpha-beta search's memory of positions: best move, score, depth and bound per position
/// key, in buckets of two: the first entry keeps the deeper search (a shallower one goes to the
/// second, which is always replaced), so the deep results near the root outlive the flood of
/// shallow ones. Searches on several threads may share one table: each entry is two words, the
/// packed data and the key mixed with it, so an entry torn by two writers no longer matches any
/// key and reads as empty.
/// </summary>
internal sealed class TranspositionTable
{
    public const byte ExactBound = 1;
    public const byte LowerBound = 2;
    public const byte UpperBound = 3;

    private const int ScoreOffset = 1 << 21;

    private readonly Entry[] _entries;
    private readonly int _mask;

    public TranspositionTable(int bits)
    {
        _entries = new Entry[1 << bits];
        _mask = (1 << bits) - 1;
    }

    public void Clear() => Array.Clear(_entries);

    /// <summary>The stored move (-1 for none), score, depth and bound of the position, if any.</summary>
    public bool TryGet(ulong key, out int move, out int score, out int depth, out byte bound)
    {
        var bucket = (int)key & _mask & ~1;
        var entry = _entries[bucket];
        var data = entry.Data;
        if ((entry.Check ^ data) != key || data == 0)
        {
            entry = _entries[bucket + 1];
            data = entry.Data;
        }

        if ((entry.Check ^ data) != key || data == 0)
        {
            (move, score, depth, bound) = (-1, 0, 0, 0);
            return false;
        }

        var packedMove = (int)(data & 0x3FF);
        move = packedMove == 0x3FF ? -1 : packedMove;
        score = (int)((data >> 10) & 0x3FFFFF) - ScoreOffset;
        depth = (int)((data >> 32) & 0xFF);
        bound = (byte)((data >> 40) & 0x3);
        return true;
    }

    public void Store(ulong key, int move, int score, int depth, byte bound)
    {
        var data = (uint)(move < 0 ? 0x3FF : move)
            | ((ulong)(uint)(score + ScoreOffset) << 10)
            | ((ulong)(uint)Math.Clamp(depth, 0, 255) << 32)
            | ((ulong)bound << 40);
        var bucket = (int)key & _mask & ~1;
        ref var first = ref _entries[bucket];
        ref var second = ref _entries[bucket + 1];
        var held = first.Data;
        var heldKey = first.Check ^ held;
        if (heldKey == key || held == 0 || (int)((held >> 32) & 0xFF) <= depth)
        {
            if (heldKey != key && held != 0)
            {
                // The deeper slot's old entry is shallower than this one: it moves down a slot.
                second = first;
            }

            first.Data = data;
            first.Check = key ^ data;
        }
        else
        {
            second.Data = data;
            second.Check = key ^ data;
        }
    }

    private struct Entry
    {
        public ulong Check;
        public ulong Data;
    }
}
