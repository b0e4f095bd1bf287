using System.Buffers;
using System.Buffers.Binary;

namespace Protocol;

/// <summary>
/// The packet layer shared by client and server: a 32-bit little-endian length followed by that
/// many message bytes. Lengths above 1 MiB are treated like negative ones, as a corrupt stream,
/// so that a bad header can never make a peer buffer without bound.
/// </summary>
public static class PacketFraming
{
    public const int HeaderLength = 4;

    /// <summary>The largest message a packet may carry.</summary>
    public const int MaxMessageLength = 1 << 20;

    /// <summary>Looks at the front of <paramref name="buffer"/> and says whether a whole packet is there.</summary>
    /// <param name="messageLength">The message length read from the header, when there is one.</param>
    public static PacketState Inspect(ReadOnlySpan<byte> buffer, out int messageLength)
    {
        messageLength = 0;
        if (buffer.Length < HeaderLength)
        {
            return PacketState.Incomplete;
        }

        messageLength = BinaryPrimitives.ReadInt32LittleEndian(buffer);
        if (messageLength < 0 || messageLength > MaxMessageLength)
        {
            return PacketState.Corrupt;
        }

        return buffer.Length - HeaderLength >= messageLength ? PacketState.Complete : PacketState.Incomplete;
    }

    /// <summary>
    /// Pipeline form of <see cref="Inspect(ReadOnlySpan{byte}, out int)"/>: on
    /// <see cref="PacketState.Complete"/>, <paramref name="message"/> is the message and
    /// <paramref name="buffer"/> is advanced past the packet; otherwise both are left as they were.
    /// </summary>
    public static PacketState TryCut(ref ReadOnlySequence<byte> buffer, out ReadOnlySequence<byte> message)
    {
        message = default;
        if (buffer.Length < HeaderLength)
        {
            return PacketState.Incomplete;
        }

        Span<byte> header = stackalloc byte[HeaderLength];
        buffer.Slice(0, HeaderLength).CopyTo(header);
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length < 0 || length > MaxMessageLength)
        {
            return PacketState.Corrupt;
        }

        if (buffer.Length - HeaderLength < length)
        {
            return PacketState.Incomplete;
        }

        message = buffer.Slice(HeaderLength, length);
        buffer = buffer.Slice(message.End);
        return PacketState.Complete;
    }

    /// <summary>Writes the packet for <paramref name="message"/>: its length, then the message.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> message)
    {
        if (message.Length > MaxMessageLength)
        {
            throw new ArgumentException($"a message of {message.Length} bytes exceeds the packet limit of {MaxMessageLength} bytes", nameof(message));
        }

        byte[] packet = new byte[HeaderLength + message.Length];
        BinaryPrimitives.WriteInt32LittleEndian(packet, message.Length);
        message.CopyTo(packet.AsSpan(HeaderLength));
        return packet;
    }
}
