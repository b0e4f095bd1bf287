using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Text;

namespace Gomoku.Server.Net;

internal enum ProxyHeaderState
{
    /// <summary>Not enough bytes yet to tell.</summary>
    Incomplete,

    /// <summary>A whole header: the client's address is known (or the header names none: the peer's stands).</summary>
    Done,

    /// <summary>The stream does not start with a PROXY header (a direct connection from the proxy's own host).</summary>
    Absent,

    /// <summary>A header that cannot be read.</summary>
    Invalid,
}

/// <summary>
/// The PROXY protocol's header (versions 1 and 2), which a load balancer puts before the stream
/// to name the client it accepted. Neither can be mistaken for a game packet: read as a packet
/// length, both beginnings lie far above the limit.
/// </summary>
internal static class ProxyProtocol
{
    /// <summary>The longest version 1 line, CRLF included.</summary>
    public const int MaxV1Length = 107;

    /// <summary>The most of a version 2 header taken (addresses and a few extensions).</summary>
    public const int MaxV2Length = 16 + 2048;

    private static ReadOnlySpan<byte> V2Signature => [0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A];

    private static ReadOnlySpan<byte> V1Prefix => "PROXY "u8;

    /// <summary>
    /// Reads a header from the front of <paramref name="buffer"/>. On <see cref="ProxyHeaderState.Done"/>
    /// <paramref name="consumed"/> is its length and <paramref name="client"/> the client's address
    /// (null when the header names none, as for a proxy's own health check).
    /// </summary>
    public static ProxyHeaderState TryRead(ReadOnlySequence<byte> buffer, out IPEndPoint? client, out int consumed, out string? error)
    {
        client = null;
        consumed = 0;
        error = null;
        if (buffer.IsEmpty)
        {
            return ProxyHeaderState.Incomplete;
        }

        Span<byte> head = stackalloc byte[16];
        int have = (int)Math.Min(buffer.Length, head.Length);
        buffer.Slice(0, have).CopyTo(head);
        head = head[..have];
        if (StartsAs(head, V1Prefix))
        {
            return head.Length < V1Prefix.Length ? ProxyHeaderState.Incomplete : ReadV1(buffer, out client, out consumed, out error);
        }

        if (StartsAs(head, V2Signature))
        {
            return head.Length < 16 ? ProxyHeaderState.Incomplete : ReadV2(buffer, head, out client, out consumed, out error);
        }

        return ProxyHeaderState.Absent;
    }

    /// <summary>Whether the bytes seen so far agree with the start of <paramref name="expected"/>.</summary>
    private static bool StartsAs(ReadOnlySpan<byte> seen, ReadOnlySpan<byte> expected)
    {
        int n = Math.Min(seen.Length, expected.Length);
        return seen[..n].SequenceEqual(expected[..n]);
    }

    private static ProxyHeaderState ReadV1(ReadOnlySequence<byte> buffer, out IPEndPoint? client, out int consumed, out string? error)
    {
        client = null;
        consumed = 0;
        error = null;
        int length = (int)Math.Min(buffer.Length, MaxV1Length);
        Span<byte> line = stackalloc byte[MaxV1Length];
        buffer.Slice(0, length).CopyTo(line);
        int end = line[..length].IndexOf("\r\n"u8);
        if (end < 0)
        {
            if (length >= MaxV1Length)
            {
                error = "a PROXY v1 line longer than 107 bytes";
                return ProxyHeaderState.Invalid;
            }

            return ProxyHeaderState.Incomplete;
        }

        consumed = end + 2;
        string text = Encoding.ASCII.GetString(line[..end]);
        string[] parts = text.Split(' ');
        if (parts.Length >= 2 && parts[1] == "UNKNOWN")
        {
            return ProxyHeaderState.Done;
        }

        if (parts.Length != 6 || parts[1] is not ("TCP4" or "TCP6")
            || !IPAddress.TryParse(parts[2], out IPAddress? source) || !IPAddress.TryParse(parts[3], out _)
            || !ushort.TryParse(parts[4], out ushort sourcePort) || !ushort.TryParse(parts[5], out _)
            || (parts[1] == "TCP4") != (source.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork))
        {
            error = $"an unreadable PROXY v1 line '{Printable(text)}'";
            return ProxyHeaderState.Invalid;
        }

        client = new IPEndPoint(source, sourcePort);
        return ProxyHeaderState.Done;
    }

    private static ProxyHeaderState ReadV2(ReadOnlySequence<byte> buffer, ReadOnlySpan<byte> head, out IPEndPoint? client, out int consumed, out string? error)
    {
        client = null;
        consumed = 0;
        error = null;
        int versionCommand = head[12];
        int family = head[13];
        int length = BinaryPrimitives.ReadUInt16BigEndian(head[14..]);
        if (versionCommand >> 4 != 2 || (versionCommand & 0x0F) > 1)
        {
            error = $"a PROXY v2 header with version/command 0x{versionCommand:X2}";
            return ProxyHeaderState.Invalid;
        }

        if (16 + length > MaxV2Length)
        {
            error = $"a PROXY v2 header of {16 + length} bytes (at most {MaxV2Length} taken)";
            return ProxyHeaderState.Invalid;
        }

        if (buffer.Length < 16 + length)
        {
            return ProxyHeaderState.Incomplete;
        }

        consumed = 16 + length;
        bool local = (versionCommand & 0x0F) == 0;
        int addressLength = (family >> 4) switch { 1 => 12, 2 => 36, _ => 0 };
        if (local || addressLength == 0)
        {
            // A health check of the proxy's own (LOCAL), or a family that names no IP client.
            return ProxyHeaderState.Done;
        }

        if (length < addressLength)
        {
            error = $"a PROXY v2 header whose {length} address bytes cannot hold its family 0x{family:X2}";
            return ProxyHeaderState.Invalid;
        }

        Span<byte> addresses = stackalloc byte[36];
        buffer.Slice(16, addressLength).CopyTo(addresses);
        if (addressLength == 12)
        {
            client = new IPEndPoint(new IPAddress(addresses[..4]), BinaryPrimitives.ReadUInt16BigEndian(addresses[8..]));
        }
        else
        {
            client = new IPEndPoint(new IPAddress(addresses[..16]), BinaryPrimitives.ReadUInt16BigEndian(addresses[32..]));
        }

        return ProxyHeaderState.Done;
    }

    private static string Printable(string text) => string.Concat(text.Select(c => c is >= ' ' and <= '~' ? c : '?'));
}
