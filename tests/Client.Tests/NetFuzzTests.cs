using System.Diagnostics;
using Gomoku.Client;
using Protocol;

namespace Client.Tests;

public sealed class NetFuzzTests
{
    [Fact]
    public void HostilePacketsAtTheReceivePathNeverCrashOrHang()
    {
        const int Packets = 100_000;
        var input = new NetFuzzInput(seed: 20261222);
        var deadline = Stopwatch.StartNew();
        var peer = new ClientPeer();
        int corruptions = 0, messages = 0, withValue = 0;

        for (int i = 0; i < Packets; i++)
        {
            if (i % 50 == 0)
            {
                // A length that swallows what follows is waited for, as it must be; a new
                // connection now and then lets the rest of the input reach the decoder.
                peer = new ClientPeer();
            }

            foreach (ArraySegment<byte> receive in input.Receives(input.NextPacket()))
            {
                if (peer.OnBytesReceived(receive) is not null)
                {
                    // The real peer closes here and the heartbeat reconnects on a fresh socket.
                    corruptions++;
                    peer = new ClientPeer();
                    break;
                }
            }

            while (peer.TryTakeMessage(out NetMsg msg))
            {
                messages++;
                withValue += msg.value is null ? 0 : 1;
            }

            Assert.True(deadline.Elapsed < TimeSpan.FromMinutes(2), $"stuck after {i} packets");
        }

        // The run must have exercised all three outcomes, or the input is not hostile enough.
        Assert.InRange(corruptions, 1, Packets - 1);
        Assert.InRange(withValue, 1, messages - 1);
    }
}
