/*
 * Pins down the packet format and how it is cut from a stream. A packet is a four-byte
 * little-endian length followed by the message, and a message is two four-byte codes followed by
 * the encoded value, if any. EncodeTool.DecodePacket cuts from a byte list and
 * PacketFraming.TryCut from a buffer sequence; both take a finished packet off the front and
 * report whether the stream is complete, incomplete or corrupt.
 */
using System.Buffers;
using System.Buffers.Binary;
using Protocol.Dto.CheckDto;

namespace Protocol.Tests;

public sealed class PacketTests
{
    [Fact]
    public void AMessageWithoutValueIsATwelveBytePacket()
    {
        byte[] packet = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(0, 1, null)));

        // The length 8 counts the two codes but not itself, so the packet has 4 + 8 = 12 bytes. A
        // null value adds none.
        Assert.Equal(new byte[] { 8, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0 }, packet);
        var cache = packet.ToList();
        NetMsg msg = EncodeTool.DecodeMsg(EncodeTool.DecodePacket(ref cache)!);
        Assert.Equal((0, 1, (object?)null), (msg.opCode, msg.subCode, msg.value));
        Assert.Empty(cache);
    }

    [Fact]
    public void AMessageWithValueCarriesTheValueStreamAfterTheCodes()
    {
        var move = new CheckDto(2, 7, 8, 0);
        byte[] message = EncodeTool.EncodeMsg(new NetMsg(5, 6, move));

        Assert.Equal(5, BinaryPrimitives.ReadInt32LittleEndian(message));
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(message.AsSpan(4)));
        // From byte 8 on the message is exactly what EncodeObj gives for the value alone.
        Assert.Equal(EncodeTool.EncodeObj(move), message[8..]);
        var decoded = (CheckDto)EncodeTool.DecodeMsg(message).value!;
        Assert.Equal((2, 7f, 8f), (decoded.typeCheck, decoded.x, decoded.y));
    }

    [Fact]
    public void DecodePacketWaitsForTheWholePacketAndKeepsTheRest()
    {
        byte[] first = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(5, 3, 42)));
        byte[] second = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(5, 5, 43)));
        byte[] stream = [.. first, .. second];

        // Two bytes are not even a whole length field.
        var cache = stream[..2].ToList();
        Assert.Null(EncodeTool.DecodePacket(ref cache, out PacketState state));
        Assert.Equal(PacketState.Incomplete, state);
        // Now the length is readable but the last byte is missing. The cache must keep what it
        // has, so that later bytes can be added.
        cache = stream[..(first.Length - 1)].ToList();
        Assert.Null(EncodeTool.DecodePacket(ref cache));
        Assert.Equal(first.Length - 1, cache.Count);

        // The whole first packet plus three bytes of the second: the first is taken out and those
        // three stay at the front for the next read.
        cache = [.. stream[..(first.Length + 3)]];
        Assert.Equal(42, EncodeTool.DecodeMsg(EncodeTool.DecodePacket(ref cache)!).value);
        Assert.Equal(second[..3], cache);
        cache.AddRange(second[3..]);
        Assert.Equal(43, EncodeTool.DecodeMsg(EncodeTool.DecodePacket(ref cache)!).value);
        Assert.Empty(cache);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(PacketFraming.MaxMessageLength + 1)]
    [InlineData(int.MaxValue)]
    public void LengthsBelowZeroOrAboveOneMebibyteMarkTheStreamCorrupt(int length)
    {
        // The rest of the header is zero; the length alone must condemn the stream. Waiting for
        // more bytes could never help here.
        byte[] header = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        var cache = header.ToList();

        Assert.Null(EncodeTool.DecodePacket(ref cache, out PacketState state));
        Assert.Equal(PacketState.Corrupt, state);
        // A corrupt stream is left as it was, with nothing cut off.
        Assert.Equal(header, cache);
        var sequence = new ReadOnlySequence<byte>(header);
        Assert.Equal(PacketState.Corrupt, PacketFraming.TryCut(ref sequence, out _));
    }

    [Fact]
    public void AOneMebibyteMessageIsStillAPacket()
    {
        // The limit itself is still allowed. One byte more is refused when encoding too, so a
        // sender can't make a packet that the reader rejects.
        byte[] message = new byte[PacketFraming.MaxMessageLength];
        var cache = EncodeTool.EncodePacket(message).ToList();

        Assert.Equal(PacketFraming.MaxMessageLength, EncodeTool.DecodePacket(ref cache, out PacketState state)!.Length);
        Assert.Equal(PacketState.Complete, state);
        Assert.Throws<ArgumentException>(() => EncodeTool.EncodePacket(new byte[PacketFraming.MaxMessageLength + 1]));
    }

    [Fact]
    public void TryCutReadsPacketsAcrossSegmentsAndLeavesPartialOnesAlone()
    {
        byte[] one = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(6, 1, "stamp")));
        byte[] two = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(0, 1, null)));
        byte[] all = [.. one, .. two];
        // Split inside the first header and inside the second packet.
        ReadOnlySequence<byte> buffer = Segments(all[..2], all[2..(one.Length + 5)], all[(one.Length + 5)..]);

        Assert.Equal(PacketState.Complete, PacketFraming.TryCut(ref buffer, out var message));
        Assert.Equal("stamp", EncodeTool.DecodeMsg(message.ToArray()).value);
        // A slice is a value of its own, so trying to cut the shortened one doesn't move buffer,
        // which still holds the whole second packet.
        ReadOnlySequence<byte> partial = buffer.Slice(0, buffer.Length - 1);
        Assert.Equal(PacketState.Incomplete, PacketFraming.TryCut(ref partial, out _));
        Assert.Equal(buffer.Length - 1, partial.Length);
        Assert.Equal(PacketState.Complete, PacketFraming.TryCut(ref buffer, out message));
        Assert.Equal((0, 1), (EncodeTool.DecodeMsg(message.ToArray()).opCode, EncodeTool.DecodeMsg(message.ToArray()).subCode));
        Assert.True(buffer.IsEmpty);
    }

    [Fact]
    public void AMessageShorterThanItsCodesIsRefused()
    {
        // The two codes need 8 bytes, so 7 can't be a message.
        Assert.Throws<InvalidDataException>(() => EncodeTool.DecodeMsg(new byte[7]));
    }

    [Fact]
    public void AnUndecodableValueLeavesTheCodesAndNoValue()
    {
        // Codes 5 and 7, then three bytes that are no value stream. The codes survive and the
        // value becomes null, with no exception.
        byte[] message = [5, 0, 0, 0, 7, 0, 0, 0, 1, 2, 3];

        NetMsg msg = EncodeTool.DecodeMsg(message);

        Assert.Equal((5, 7, (object?)null), (msg.opCode, msg.subCode, msg.value));
    }

    /// <summary>
    /// Chains the arrays into one sequence without joining them, so reads have to cross the
    /// borders. It needs at least one part.
    /// </summary>
    private static ReadOnlySequence<byte> Segments(params byte[][] parts)
    {
        var first = new Segment(parts[0], 0);
        Segment last = first;
        foreach (byte[] part in parts.Skip(1))
        {
            last = last.Append(part);
        }

        return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(byte[] data, long runningIndex)
        {
            Memory = data;
            RunningIndex = runningIndex;
        }

        public Segment Append(byte[] data)
        {
            // The running index is the number of bytes before a segment: after a first part of 2
            // bytes the next starts at 2. The sequence computes its length and slices from it.
            var next = new Segment(data, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }
}
