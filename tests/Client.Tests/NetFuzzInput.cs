/*
 * Produces reproducible damaged network input for fuzzing the receive path. The constructor
 * encodes one valid packet per value kind; NextPacket picks one and returns it intact, mutated or
 * replaced by noise, and Receives cuts the result into chunks. All choices draw from one Random,
 * so the same seed gives the same input only while the calls, and how far each Receives is
 * enumerated, stay the same.
 */
using Protocol;
using Protocol.Dto;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;
using Protocol.Dto.RankingListDto;

namespace Client.Tests;

/// <summary>
/// Seeded stream of hostile receive chunks: well-formed packets of every value kind, the same
/// with mutated bytes, lengths and value records, and plain noise, cut at random points.
/// </summary>
internal sealed class NetFuzzInput
{
    private readonly Random _random;
    /// <summary>
    /// Encoded once and reused, so NextPacket hands out clones: a caller that wrote into a seed
    /// would change later packets.
    /// </summary>
    private readonly byte[][] _seeds;

    public NetFuzzInput(int seed)
    {
        _random = new Random(seed);
        var rows = new List<RankingUserData>(64);
        for (int i = 0; i < 50; i++)
        {
            rows.Add(new RankingUserData { id = i, scord = 3000 - i, name = "玩家" + i });
        }

        object?[] values =
        [
            null, "聊天", 100000, true, new CheckDto(1, 7, 7, 0), new UserLoginDataDto("a", "b"),
            new UserDataDto { id = 1, userName = "u" }, new WinChessDto { winUserID = 1 },
            new AllVersionMsg { version = "1", qqQun = "2" }, new UserOfflineDataDto { id = 3 },
            new UserListDataDto { userDataDtos = [new UserDataDto { id = 1, userName = "x" }, new UserDataDto { id = 2, userName = "x" }] },
            new RankUserListDic { rankingUserDatas = rows },
        ];
        // The position in the array supplies both codes: the last value, at index 11, becomes (4,
        // 11). Inserting a value shifts the codes of those behind it.
        _seeds = values.Select((v, i) => EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(i % 7, i, v)))).ToArray();
    }

    /// <summary>The next packet-sized piece of input, sound or not.</summary>
    public byte[] NextPacket()
    {
        byte[] packet = (byte[])_seeds[_random.Next(_seeds.Length)].Clone();
        // Of ten draws, one leaves the packet sound, one gives noise and eight mutate.
        return _random.Next(10) switch
        {
            0 => packet,
            1 => Noise(),
            _ => Mutate(packet),
        };
    }

    /// <summary>Cuts <paramref name="bytes"/> into receives of at most 1024 bytes.</summary>
    public IEnumerable<ArraySegment<byte>> Receives(byte[] bytes)
    {
        // An empty array, which Noise and Mutate can both return, yields no chunk.
        int offset = 0;
        while (offset < bytes.Length)
        {
            // The upper bound is exclusive, so a cut is 1 to 1024 bytes long and never empty. It
            // is drawn only when the caller asks for the next chunk.
            int count = Math.Min(bytes.Length - offset, _random.Next(1, 1025));
            yield return new ArraySegment<byte>(bytes, offset, count);
            offset += count;
        }
    }

    private byte[] Noise()
    {
        byte[] noise = new byte[_random.Next(0, 64)];
        _random.NextBytes(noise);
        return noise;
    }

    private byte[] Mutate(byte[] packet)
    {
        List<byte> bytes = [.. packet];
        int mutations = _random.Next(1, 5);
        // Removal can empty the list, and indexing it would then throw, so the remaining rounds
        // are skipped.
        for (int m = 0; m < mutations && bytes.Count > 0; m++)
        {
            int at = _random.Next(bytes.Count);
            switch (_random.Next(7))
            {
                case 0:
                    // Flips a single bit, so the byte surely changes, whereas the random byte of
                    // the next case may equal the old one.
                    bytes[at] ^= (byte)(1 << _random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)_random.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, _random.Next(1, 16)));
                    break;
                case 3:
                    bytes.Insert(at, (byte)_random.Next(256));
                    break;
                case 4:
                    // Interesting integers where lengths, ids and counts live.
                    int[] edges = [0, 1, -1, 255, 256, int.MaxValue, int.MinValue, 0x7F, 0x80];
                    byte[] edge = BitConverter.GetBytes(edges[_random.Next(edges.Length)]);
                    // Overwrites in place without changing the size, and is cut off at the end of
                    // the packet.
                    for (int i = 0; i < 4 && at + i < bytes.Count; i++)
                    {
                        bytes[at + i] = edge[i];
                    }

                    break;
                case 5:
                    // Repeats a run of up to 31 bytes directly in front of itself. GetRange
                    // copies, so the insertion doesn't disturb its own source.
                    bytes.InsertRange(at, bytes.GetRange(at, Math.Min(bytes.Count - at, _random.Next(1, 32))));
                    break;
                default:
                    // Keep the header consistent with the mutated body, so the damage reaches the value reader.
                    break;
            }
        }

        // Seven times in eight the length field is made true again, so 40 remaining bytes get 36,
        // undoing any mutation there. Otherwise it may disagree with the body, which tests the
        // framing itself.
        if (bytes.Count >= 4 && _random.Next(8) > 0)
        {
            byte[] length = BitConverter.GetBytes(bytes.Count - 4);
            for (int i = 0; i < 4; i++)
            {
                bytes[i] = length[i];
            }
        }

        return [.. bytes];
    }
}
