using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gomoku.TestSupport;

/// <summary>
/// The PROXY protocol header a TCP proxy in front of the server sends first, naming the client it
/// forwards (<see cref="WireClient.ConnectFromAsync"/> sends it before anything else).
/// </summary>
public static class ProxyHeader
{
    /// <summary>Version 1, the text line: <c>PROXY TCP4|TCP6 client server clientPort serverPort</c>.</summary>
    public static byte[] V1(string client, int clientPort)
    {
        string family = IPAddress.Parse(client).AddressFamily == AddressFamily.InterNetwork ? "TCP4" : "TCP6";
        string server = family == "TCP4" ? "127.0.0.1" : "::1";
        return Encoding.ASCII.GetBytes($"PROXY {family} {client} {server} {clientPort} 6666\r\n");
    }

    /// <summary>Version 2, the binary form, for a TCP connection over IPv4 or IPv6.</summary>
    public static byte[] V2(IPAddress client, int clientPort)
    {
        bool v4 = client.AddressFamily == AddressFamily.InterNetwork;
        int length = v4 ? 12 : 36;
        var header = new List<byte> { 0x0D, 0x0A, 0x0D, 0x0A, 0x00, 0x0D, 0x0A, 0x51, 0x55, 0x49, 0x54, 0x0A, 0x21, (byte)(v4 ? 0x11 : 0x21), 0, (byte)length };
        byte[] server = (v4 ? IPAddress.Loopback : IPAddress.IPv6Loopback).GetAddressBytes();
        header.AddRange(client.GetAddressBytes());
        header.AddRange(server);
        header.AddRange([(byte)(clientPort >> 8), (byte)clientPort, 0x1A, 0x0A]);
        return [.. header];
    }
}
