using System.Buffers.Binary;
using Protocol.Codec;

namespace Protocol;

/// <summary>
/// Byte layout of the game protocol: packets (length + message), messages (two codes + value)
/// and the MS-NRBF value codec. Stateless and safe to call from any thread.
/// </summary>
public static class EncodeTool
{
    /// <summary>Console prefix of a value that could not be decoded.</summary>
    public const string DecodeFailurePrefix = "二进制序列化成类失败:";

    /// <summary>The packet for <paramref name="data"/>: its 4-byte little-endian length, then the data.</summary>
    public static byte[] EncodePacket(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return PacketFraming.Frame(data);
    }

    /// <summary>
    /// Takes one whole packet off the front of <paramref name="cache"/> and returns its message,
    /// or nothing when no whole packet is there yet or the stream is corrupt (the cache is then
    /// left as it was).
    /// </summary>
    public static byte[]? DecodePacket(ref List<byte> cache) => DecodePacket(ref cache, out _);

    /// <inheritdoc cref="DecodePacket(ref List{byte})"/>
    /// <param name="state">Whether a packet was cut, more bytes are needed, or the stream can never recover.</param>
    public static byte[]? DecodePacket(ref List<byte> cache, out PacketState state)
    {
        ArgumentNullException.ThrowIfNull(cache);
        ReadOnlySpan<byte> bytes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cache);
        state = PacketFraming.Inspect(bytes, out int length);
        if (state != PacketState.Complete)
        {
            return null;
        }

        byte[] message = bytes.Slice(PacketFraming.HeaderLength, length).ToArray();
        cache.RemoveRange(0, PacketFraming.HeaderLength + length);
        return message;
    }

    /// <summary>
    /// The message bytes of <paramref name="msg"/>: the two codes, then the value when there is one.
    /// </summary>
    /// <exception cref="InvalidDataException">The value cannot be encoded (the reason is on the console).</exception>
    public static byte[] EncodeMsg(NetMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        byte[]? value = null;
        if (msg.value is not null)
        {
            value = EncodeObj(msg.value) ?? throw new InvalidDataException($"the value of message {msg.opCode}/{msg.subCode} ({msg.value.GetType().FullName}) cannot be encoded");
        }

        byte[] bytes = new byte[8 + (value?.Length ?? 0)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, msg.opCode);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), msg.subCode);
        value?.CopyTo(bytes, 8);
        return bytes;
    }

    /// <summary>
    /// Reads a message. Value bytes that cannot be decoded give a message without a value (the
    /// reason is on the console), as the receivers expect.
    /// </summary>
    /// <exception cref="InvalidDataException">Fewer than the 8 bytes of the two codes.</exception>
    public static NetMsg DecodeMsg(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 8)
        {
            throw new InvalidDataException($"a message of {data.Length} bytes cannot hold its two codes");
        }

        int opCode = BinaryPrimitives.ReadInt32LittleEndian(data);
        int subCode = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        object? value = data.Length > 8 ? DecodeObj(data, 8, data.Length - 8) : null;
        return new NetMsg(opCode, subCode, value);
    }

    /// <inheritdoc cref="DecodeMsg(byte[])"/>
    public static NetMsg DecodeMsg(ReadOnlySpan<byte> data) => DecodeMsg(data.ToArray());

    /// <summary>
    /// Writes <paramref name="value"/> as one MS-NRBF stream with it as the root; on failure writes
    /// the reason to the console and returns nothing.
    /// </summary>
    public static byte[]? EncodeObj(object value)
    {
        try
        {
            return NrbfValueWriter.Write(value);
        }
        catch (Exception ex)
        {
            Console.WriteLine(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads one MS-NRBF stream of the protocol's value kinds and returns its root; on failure
    /// writes <see cref="DecodeFailurePrefix"/> and the reason to the console and returns nothing.
    /// </summary>
    public static object? DecodeObj(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return DecodeObj(data, 0, data.Length);
    }

    /// <inheritdoc cref="DecodeObj(byte[])"/>
    public static object? DecodeObj(ReadOnlySpan<byte> data) => DecodeObj(data.ToArray());

    /// <summary>
    /// Quiet form of <see cref="DecodeObj(ReadOnlySpan{byte})"/> for callers that report failures
    /// their own way (the server logs the connection it came from).
    /// </summary>
    public static bool TryDecodeObj(ReadOnlySpan<byte> data, out object? value, out string? error) =>
        TryDecodeObj(data, null, 0, out value, out error);

    /// <summary>
    /// A move's value read into <paramref name="into"/> (no new record): true when the stream holds
    /// exactly one <see cref="Dto.CheckDto.CheckDto"/> that <see cref="TryDecodeObj(ReadOnlySpan{byte}, out object?, out string?)"/>
    /// would read with the same values; otherwise false, and nothing is said about the stream.
    /// </summary>
    public static bool TryDecodeCheckInto(ReadOnlySpan<byte> data, Dto.CheckDto.CheckDto into)
    {
        ArgumentNullException.ThrowIfNull(into);
        return Codec.ShapeReader.TryReadCheck(data, into);
    }

    private static object? DecodeObj(byte[] data, int offset, int count)
    {
        if (TryDecodeObj(data.AsSpan(offset, count), data, offset, out object? value, out string? error))
        {
            return value;
        }

        Console.WriteLine(DecodeFailurePrefix + error);
        return null;
    }

    /// <summary>Reads in place; <paramref name="array"/> (holding the data at <paramref name="offset"/>) spares the general reader a copy.</summary>
    private static bool TryDecodeObj(ReadOnlySpan<byte> data, byte[]? array, int offset, out object? value, out string? error)
    {
        try
        {
            value = NrbfValueReader.Read(data, array, offset);
            error = null;
            return true;
        }
        catch (Exception ex)
        {
            value = null;
            error = ex.Message;
            return false;
        }
    }
}
