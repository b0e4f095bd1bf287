/*
 * Sends malformed, unknown and random messages to a running server and checks that the harm stays
 * with the sender. Inputs lists byte sequences and whether each should close the connection; the
 * theory sends one while a game runs elsewhere and expects one warning. Another test uses up the
 * allowance of bad messages, and the last sends 2,400 mixed messages over eight connections.
 * Packet builds messages without a value, and FittingValue picks values of a type that suits the
 * code. The random generators are seeded, so the drawn values repeat from run to run.
 */
using System.Buffers.Binary;
using Protocol;

namespace Gomoku.Server.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// The flag is true where the length field is unusable: negative, over the limit or, as with 4,
    /// below the 8 bytes that two codes take. It is false where the length is usable but the
    /// content is not, and then the connection stays open.
    /// </summary>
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
        // Two other players are in a game throughout, and they play on after the bad input.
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

        // The warning may be logged after the client sees the outcome, so the test waits for it
        // before counting.
        await TestServer.WaitUntilAsync(() => server.Log.WarningsAbout(bad.LocalEndPoint).Count > 0, "the warning about the bad input");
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
        // The allowance is 20 bad messages, as the log text in the next test shows, so 25 are
        // enough to use it up.
        for (int i = 0; i < 25; i++)
        {
            bad.SendRaw(Packet(9, i));
        }

        await bad.WaitClosedAsync();
    }

    [Fact]
    public async Task Random_messages_from_many_connections_leave_the_server_answering_everyone()
    {
        // Hundreds of account creations and logins from one address: the limits per address
        // would end these connections, which is not what this test is about.
        await using TestServer server = await TestServer.StartAsync(o => o.NoAddressLimits = true);
        var random = new Random(1234);
        object?[] values =
        [
            null, 0, 1, -1, int.MaxValue, 100_000, "", "x", new string('长', 40), true,
            new Protocol.Dto.CheckDto.CheckDto(1, 7, 7, 0), new Protocol.Dto.CheckDto.CheckDto(2, float.PositiveInfinity, -3, 9),
            new Protocol.Dto.AccountDto.UserLoginDataDto(null, "p"), new Protocol.Dto.AccountDto.UserLoginDataDto("wzq", null),
        ];
        // Mostly messages the server knows, so that the connections live long enough to reach
        // the handlers in every state (logged in, queued, in a game); some that it does not know.
        (int Op, int Sub)[] known =
        [
            (0, 1), (0, 2), (0, 3), (0, 10), (0, 13), (0, 19), (1, 1), (1, 2), (1, 3), (1, 5), (1, 6), (2, 0), (2, 2), (2, 4), (2, 6),
            (5, 1), (5, 4), (5, 6), (5, 8), (5, 10), (5, 11), (5, 12), (5, 15), (5, 17), (5, 19), (5, 20), (5, 25), (5, 26), (6, 1),
        ];
        TestClient[] clients = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.ConnectAsync()));
        foreach (TestClient client in clients)
        {
            client.Send(0, 2);
        }

        for (int i = 0; i < 2400; i++)
        {
            // One message in ten takes a random code pair and, drawn separately, one in ten takes
            // a value from the list whatever its code; the rest get a fitting value.
            TestClient client = clients[random.Next(clients.Length)];
            (int op, int sub) = random.Next(10) == 0 ? (random.Next(0, 8), random.Next(0, 28)) : known[random.Next(known.Length)];
            client.Send(op, sub, random.Next(10) == 0 ? values[random.Next(values.Length)] : FittingValue(op, sub, random));
        }

        TestClient fresh = await server.ConnectAsync();
        await fresh.DrainAsync();
        int open = 0;
        foreach (TestClient client in clients)
        {
            client.Send(5, 26);
            // A client may have been closed during the run, but only for using up its bad
            // messages; the log must then hold exactly one such line for it.
            try
            {
                await client.ExpectAsync(5, 27);
                open++;
            }
            catch (IOException)
            {
                Assert.Single(server.Log.WarningsAbout($"{client.LocalEndPoint} closed: 20 bad messages"));
            }
        }

        Assert.True(open > 0, "every connection was closed; the run reached too little");

        Assert.DoesNotContain(server.Log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    /// <summary>
    /// Values have a suitable type but can stray out of range: the upper bound is exclusive, so
    /// Next(-1, 16) gives -1 to 15, one step off a 0 to 14 board at both ends. Names are one
    /// character repeated 0 to 7 times, and unlisted codes carry no value.
    /// </summary>
    private static object? FittingValue(int op, int sub, Random random) => (op, sub) switch
    {
        (1, 5) or (1, 6) or (2, 4) or (5, 8) or (5, 15) or (5, 20) => random.Next(3) == 0 ? random.Next(100_000, 1_000_000) : random.Next(-1, 3),
        (0, 10) or (0, 13) or (5, 25) or (6, 1) => new string((char)random.Next(0x4E00, 0x9FA5), random.Next(0, 8)),
        (0, 3) => new Protocol.Dto.AccountDto.UserLoginDataDto("wzq" + random.Next(1000), "pw"),
        (5, 6) => new Protocol.Dto.CheckDto.CheckDto(random.Next(0, 4), random.Next(-1, 16), random.Next(-1, 16), random.Next(3) == 0 ? 1 : 0),
        _ => null,
    };

    /// <summary>
    /// The first field, 8, counts the bytes after itself: two little-endian 32-bit codes, which
    /// makes 12 bytes in all.
    /// </summary>
    private static byte[] Packet(int op, int sub)
    {
        byte[] packet = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(packet, 8);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(4), op);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(8), sub);
        return packet;
    }
}
