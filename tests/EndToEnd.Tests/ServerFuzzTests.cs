/*
 * Sends a stream of damaged packets to a real server, then checks that two ordinary clients can
 * still log in and be matched. The test encodes a few valid packets as seeds, and Mutate picks one
 * way to damage a seed or makes up random bytes. One random generator feeds every choice, so the
 * order of its calls fixes the whole sequence. The server's exit state is checked last, after the
 * ordinary clients have been served.
 */
using System.Diagnostics;
using System.Globalization;
using Protocol;
using Protocol.Dto.AccountDto;
using Xunit.Abstractions;
using CheckDto = Protocol.Dto.CheckDto.CheckDto;

namespace EndToEnd.Tests;

/// <summary>
/// Random and mutated packets thrown at the game server over loopback, from a fixed seed and bounded in
/// count (GOMOKU_FUZZ_PACKETS sets a longer run). The server must stay up and keep serving honest players.
/// </summary>
public sealed class ServerFuzzTests : IDisposable
{
    private readonly string _folder = Processes.NewFolder("fuzz");
    private readonly ITestOutputHelper _output;
    private readonly GameServerProcess _server;

    public ServerFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        _server = GameServerProcess.Start(Path.Combine(_folder, "game.db"), 0, "--no-bot", "--no-address-limits");
    }

    public void Dispose()
    {
        _server.Dispose();
        Processes.TryDelete(_folder);
    }

    [Fact]
    public async Task HostilePacketsLeaveTheServerServingHonestPlayers()
    {
        // A variable that is missing, not a number, zero or negative falls back to 3000 packets.
        int packets = int.TryParse(Environment.GetEnvironmentVariable("GOMOKU_FUZZ_PACKETS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 3000;
        // The fixed seed makes a run with the same packet count produce the same bytes in the same
        // order.
        var random = new Random(20261223);
        byte[][] seeds =
        [
            EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(0, 2, null))),
            EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(0, 3, new UserLoginDataDto("fuzz", "pw")))),
            EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(5, 6, new CheckDto(1, 7, 7, 0)))),
            EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(6, 1, "stamp"))),
            EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(1, 6, 123456))),
            EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(2, 5, "新名字"))),
        ];

        var clock = Stopwatch.StartNew();
        int sent = 0, connections = 0;
        while (sent < packets)
        {
            // A fresh connection every few hundred packets: the server may rightly close a corrupt stream.
            using WireClient attacker = await WireClient.ConnectAsync(_server.Port);
            connections++;
            // Both loops test the shared count, so the total is exact: 3000 packets take ten
            // connections of 300, and a run of 700 ends with one of 100.
            for (int i = 0; i < 300 && sent < packets; i++, sent++)
            {
                attacker.SendRaw(Mutate(random, seeds[random.Next(seeds.Length)]));
            }
        }

        // Honest players still log in, match and hear their heartbeats answered.
        using WireClient a = await WireClient.ConnectAsync(_server.Port);
        using WireClient b = await WireClient.ConnectAsync(_server.Port);
        foreach (WireClient honest in new[] { a, b })
        {
            honest.Send(0, 2);
            await honest.ExpectAsync<UserDataDto>(2, 3);
            await honest.DrainAsync();
        }

        a.Send(1, 1);
        await a.DrainAsync();
        b.Send(1, 1);
        await a.ExpectAsync(1, 0);
        await b.ExpectAsync(1, 0);
        Assert.False(_server.HasExited, "the server ended:\n" + _server.Output);
        _output.WriteLine($"server fuzz: {sent} packets on {connections} connections in {clock.Elapsed.TotalSeconds:0.0} s; the server kept serving");
    }

    /// <summary>Random bytes, or a real packet with flipped, dropped, repeated or overwritten bytes or a lying length.</summary>
    private static byte[] Mutate(Random random, byte[] seed)
    {
        // Draws 0 to 5, so the five numbered cases and the default are equally likely.
        switch (random.Next(6))
        {
            case 0:
            {
                var bytes = new byte[random.Next(1, 256)];
                random.NextBytes(bytes);
                return bytes;
            }

            case 1:
            {
                byte[] bytes = (byte[])seed.Clone();
                for (int k = random.Next(1, 6); k > 0; k--)
                {
                    // Flips one bit in each of one to five rounds; the same bit drawn twice is
                    // restored, so the packet can come out unchanged.
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                return bytes;
            }

            case 2:
                // Keeps a prefix that is always shorter than the packet and may be empty. Whatever
                // is sent next follows the cut directly in the stream.
                return seed[..random.Next(seed.Length)];
            case 3:
            {
                byte[] bytes = (byte[])seed.Clone();
                // Overwrites the four length bytes with either a random non-negative number or one
                // from -1 to -99, leaving the body as it was.
                BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), random.Next(2) == 0 ? random.Next() : -random.Next(1, 100));
                return bytes;
            }

            case 4:
                // A whole packet followed by the beginning of the same packet, so valid data runs
                // straight into an incomplete frame.
                return [.. seed, .. seed[..random.Next(seed.Length)]];
            default:
            {
                byte[] bytes = (byte[])seed.Clone();
                // Starting at offset 4 keeps the length true, so only the body is damaged. The run
                // is 1 to 15 bytes, clipped at the end of the packet.
                int at = random.Next(4, bytes.Length);
                random.NextBytes(bytes.AsSpan(at, Math.Min(bytes.Length - at, random.Next(1, 16))));
                return bytes;
            }
        }
    }
}
