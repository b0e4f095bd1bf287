using System.Net;
using System.Net.Sockets;

namespace Gomoku.Server.Net;

/// <summary>An address or a CIDR range ("10.0.0.0/8", "::1"), as the trusted proxies are given.</summary>
internal readonly record struct AddressRange(IPAddress Network, int PrefixLength)
{
    public static bool TryParse(string text, out AddressRange range)
    {
        range = default;
        string[] parts = text.Trim().Split('/');
        if (parts.Length > 2 || !IPAddress.TryParse(parts[0], out IPAddress? address))
        {
            return false;
        }

        address = Addresses.Plain(address);
        int bits = address.AddressFamily == AddressFamily.InterNetwork ? 32 : 128;
        int prefix = bits;
        if (parts.Length == 2 && (!int.TryParse(parts[1], out prefix) || prefix < 0 || prefix > bits))
        {
            return false;
        }

        range = new AddressRange(address, prefix);
        return true;
    }

    public bool Contains(IPAddress address)
    {
        address = Addresses.Plain(address);
        if (address.AddressFamily != Network.AddressFamily)
        {
            return false;
        }

        Span<byte> a = stackalloc byte[16];
        Span<byte> n = stackalloc byte[16];
        address.TryWriteBytes(a, out int length);
        Network.TryWriteBytes(n, out _);
        int whole = PrefixLength / 8;
        if (!a[..whole].SequenceEqual(n[..whole]))
        {
            return false;
        }

        int rest = PrefixLength % 8;
        if (rest == 0 || whole >= length)
        {
            return true;
        }

        int mask = 0xFF << (8 - rest) & 0xFF;
        return (a[whole] & mask) == (n[whole] & mask);
    }
}

internal static class Addresses
{
    /// <summary>An IPv4 address that came as IPv6 (::ffff:a.b.c.d) as the IPv4 address it is.</summary>
    public static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>
    /// What the per-address limits count by: an IPv4 address itself, an IPv6 address by its /64
    /// (one subscriber's network hands out as many addresses of it as it likes).
    /// </summary>
    public static IPAddress LimitKey(IPAddress address)
    {
        address = Plain(address);
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address;
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }
}
