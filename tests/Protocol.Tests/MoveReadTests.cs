/*
 * Compares EncodeTool.TryDecodeCheckInto, which fills an existing record, with ShapeReader, which
 * makes a new one. Known moves check the values; then 20,000 intact and damaged streams check that
 * both accept the same ones.
 */
using Protocol.Codec;
using CheckRecord = Protocol.Dto.CheckDto.CheckDto;

namespace Protocol.Tests;

/// <summary>
/// A move read into a record kept by the connection: exactly the streams the fast reader reads as
/// a move, with the same values, and nothing else (every other stream goes the general way).
/// </summary>
public sealed class MoveReadTests
{
    [Theory]
    [InlineData(1, 7f, 7f, 0f)]
    [InlineData(2, 14f, 0f, 0f)]
    [InlineData(2, -1f, 3.5f, float.NaN)]
    public void A_move_is_read_into_the_kept_record_with_its_values(int colour, float x, float y, float z)
    {
        // Filled with 9s, which no row uses, so a field left unwritten shows.
        var kept = new CheckRecord(9, 9, 9, 9);
        byte[] stream = ReferenceSerializer.Serialize(new CheckRecord(colour, x, y, z));

        Assert.True(EncodeTool.TryDecodeCheckInto(stream, kept));
        // Tuples compare with Equals, for which NaN equals NaN, so that row can pass.
        Assert.Equal((colour, x, y, z), (kept.typeCheck, kept.x, kept.y, kept.z));
    }

    [Fact]
    public void Streams_of_other_values_and_damaged_moves_agree_with_the_fast_reader()
    {
        // A fixed seed repeats the same damage on each run.
        var random = new Random(6);
        var seeds = ValueCodecTests.Values().Select(row => ReferenceSerializer.Serialize(row[1])).ToList();
        byte[] move = ReferenceSerializer.Serialize(new CheckRecord(1, 3, 4, 0));
        int moves = 0, others = 0;
        for (int i = 0; i < 20_000; i++)
        {
            // The intact seeds come first; then even turns damage the move and odd turns a random
            // seed.
            byte[] stream = i < seeds.Count ? seeds[i] : ShapeReaderTests.Mutate(i % 2 == 0 ? move : seeds[random.Next(seeds.Count)], random);
            var kept = new CheckRecord(-5, -5, -5, -5);
            bool inPlace = EncodeTool.TryDecodeCheckInto(stream, kept);
            bool fastMove = ShapeReader.TryRead(stream, out object? value, out _) == ShapeOutcome.Read && value is CheckRecord;
            Assert.Equal(fastMove, inPlace);
            if (inPlace)
            {
                var made = (CheckRecord)value!;
                Assert.Equal((made.typeCheck, made.x, made.y, made.z), (kept.typeCheck, kept.x, kept.y, kept.z));
                moves++;
            }
            else
            {
                // A refused stream must leave the record untouched.
                Assert.Equal((-5, -5f, -5f, -5f), (kept.typeCheck, kept.x, kept.y, kept.z));
                others++;
            }
        }

        // Guards against a run in which nearly all streams fall on one side.
        Assert.True(moves > 100 && others > 100, $"{moves} moves, {others} others");
    }
}
