using System.Buffers.Binary;
using Protocol.Dto.AccountDto;
using CheckRecord = Protocol.Dto.CheckDto.CheckDto;
using WinRecord = Protocol.Dto.CheckDto.WinChessDto;

namespace Protocol.Codec;

/// <summary>
/// The hot values of a game (a move, a boxed integer or boolean, a result) have one fixed-size
/// stream in the form every peer writes them: the same header, library and class metadata, then
/// the member values. A stream that matches such a form byte for byte, except for the values,
/// is read directly; anything else, however slight the difference, goes to the full decoder.
/// </summary>
internal static class CanonicalForms
{
    private static readonly byte[] MoveForm = PrefixOf(new CheckRecord(0, 0, 0, 0), 16);
    private static readonly byte[] Int32Form = PrefixOf(0, 4);
    private static readonly byte[] BooleanForm = PrefixOf(false, 1);
    private static readonly byte[] ResultForm = PrefixOf(new WinRecord(), 12);
    private static readonly byte[] OfflineForm = PrefixOf(new UserOfflineDataDto(), 4);

    private const byte MessageEnd = (byte)RecordType.MessageEnd;

    public static bool TryRead(ReadOnlySpan<byte> stream, out object? value)
    {
        value = null;
        if (stream.IsEmpty || stream[^1] != MessageEnd)
        {
            return false;
        }

        if (Matches(stream, Int32Form, 4, out ReadOnlySpan<byte> values))
        {
            value = BinaryPrimitives.ReadInt32LittleEndian(values);
        }
        else if (Matches(stream, MoveForm, 16, out values))
        {
            value = new CheckRecord(
                BinaryPrimitives.ReadInt32LittleEndian(values),
                BinaryPrimitives.ReadSingleLittleEndian(values[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(values[8..]),
                BinaryPrimitives.ReadSingleLittleEndian(values[12..]));
        }
        else if (Matches(stream, BooleanForm, 1, out values) && values[0] <= 1)
        {
            value = values[0] == 1;
        }
        else if (Matches(stream, ResultForm, 12, out values))
        {
            value = new WinRecord
            {
                winUserID = BinaryPrimitives.ReadInt32LittleEndian(values),
                winGold = BinaryPrimitives.ReadInt32LittleEndian(values[4..]),
                rankScord = BinaryPrimitives.ReadInt32LittleEndian(values[8..]),
            };
        }
        else if (Matches(stream, OfflineForm, 4, out values))
        {
            value = new UserOfflineDataDto { id = BinaryPrimitives.ReadInt32LittleEndian(values) };
        }

        return value is not null;
    }

    private static bool Matches(ReadOnlySpan<byte> stream, byte[] form, int valueLength, out ReadOnlySpan<byte> values)
    {
        values = default;
        if (stream.Length != form.Length + valueLength + 1 || !stream.StartsWith(form))
        {
            return false;
        }

        values = stream.Slice(form.Length, valueLength);
        return true;
    }

    /// <summary>Everything our writer puts before the member values of <paramref name="sample"/>.</summary>
    private static byte[] PrefixOf(object sample, int valueLength)
    {
        byte[] stream = NrbfValueWriter.Write(sample);
        return stream[..^(valueLength + 1)];
    }
}
