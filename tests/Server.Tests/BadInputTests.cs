using System.Buffers.Binary;
using Protocol;

namespace Gomoku.Server.Tests;

public sealed class BadInputTests
{
    public static TheoryData<string, byte[], bool> Inputs()
    {
        var random = new Random(8);
        byte[] noise = new byte[64];
        random.NextBytes(noise);
        noise[3] |= 0x80;   // the first length is negative

        byte[] garbageValue = [.. Packet(5, 6).AsSpan(4), 1, 2, 3, 4, 5];
        BinaryPrimitives.WriteInt32LittleEndian(garbageValue, garbageValue.Length - 4);

        return new TheoryData<string, byte[], bool>
        {
            { "random bytes", noise, true },
            { "a huge length", [0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0], true },
            { "just over the limit", BitConverter.GetBytes(PacketFraming.MaxMessageLength + 1), true },
            { "a packet too short for its codes", [4, 0, 0, 0, 0, 0, 0, 0], true },
            { "a value of the wrong kind", EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(0, 3, 12345))), false },
            { "a value for a message without one", EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(0, 1, "x"))), false },
            { "value bytes that are no value", garbageValue, false },
            { "an unknown code", Packet(9, 9), false },
        };
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public async Task Bad_input_costs_only_its_own_connection_one_log_line(string what, byte[] bytes, bool closes)
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        TestClient bad = await server.ConnectAsync();

        bad.SendRaw(bytes);
        if (closes)
        {
            await bad.WaitClosedAsync();
        }
        else
        {
            await bad.DrainAsync();
        }

        await Task.Delay(100);
        Assert.Single(server.Log.WarningsAbout(bad.LocalEndPoint));
        Assert.True(closes == bad.Closed, what);

        // The players in the game never noticed.
        await fight.PlayAsync((7, 7), (8, 8));
    }

    [Fact]
    public async Task A_connection_that_keeps_sending_bad_messages_is_closed()
    {
        await using TestServer server = await TestServer.StartAsync();
        TestClient bad = await server.ConnectAsync();
        for (int i = 0; i < 25; i++)
        {
            bad.SendRaw(Packet(9, i));
        }

        await bad.WaitClosedAsync();
    }

    private static byte[] Packet(int op, int sub)
    {
        byte[] packet = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(packet, 8);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(4), op);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(8), sub);
        return packet;
    }
}
