using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gomoku.Server.Cluster;
using Microsoft.Extensions.Logging.Abstractions;

namespace Gomoku.Server.Tests;

/// <summary>
/// The streams that carry relayed messages between two nodes, on loopback: order across relays
/// and across large frames, the end of a relay behind its data, and a peer that stops answering,
/// is not a cluster member, or goes away.
/// </summary>
public sealed class RelayLinkTests
{
    private sealed class Peer : IRelayPeer
    {
        public readonly ConcurrentQueue<string> Events = new();
        public readonly ConcurrentQueue<RelayLink> LostLinks = new();

        public void Received(string from, long servedId, int op, int sub, ReadOnlySequence<byte> value, long sentAt) =>
            Events.Enqueue($"r {servedId} {op}/{sub} {Encoding.UTF8.GetString(value)}");

        public void Closed(string from, long servedId) => Events.Enqueue($"closed {servedId}");

        public void Delivered(string from, long relayId, ReadOnlySequence<byte> packets, long sentAt) =>
            Events.Enqueue($"d {relayId} {packets.Length} {(packets.IsEmpty ? 0 : packets.Slice(packets.Length - 1).FirstSpan[0])}");

        public void Ended(string from, long relayId) => Events.Enqueue($"ended {relayId}");

        public void Lost(RelayLink link, string why) => LostLinks.Enqueue(link);
    }

    private static RelayLinks Start(Peer peer, TimeSpan? timeout = null)
    {
        var links = new RelayLinks(peer, NullLogger.Instance, timeout ?? TimeSpan.FromSeconds(5));
        links.Start(IPAddress.Loopback);
        return links;
    }

    private static async Task<bool> Until(Func<bool> condition, int ms = 10_000)
    {
        for (int waited = 0; waited < ms; waited += 20)
        {
            if (condition())
            {
                return true;
            }

            await Task.Delay(20);
        }

        return condition();
    }

    [Fact]
    public async Task Messages_of_many_relays_and_large_packets_arrive_in_the_order_written_with_each_end_behind_its_data()
    {
        var a = new Peer();
        var b = new Peer();
        await using RelayLinks fromA = Start(a);
        await using RelayLinks atB = Start(b);
        RelayLink link = await fromA.ConnectAsync(atB.Name);

        // Three relays' messages interleaved from three threads would lose the order this checks:
        // one writer, as a relay's messages come from its connection's reader.
        var expected = new List<string>();
        for (int i = 0; i < 3000; i++)
        {
            long relay = 1 + (i % 3);
            string text = $"m{i}";
            Assert.True(link.Receive(relay, 5, 6, new ReadOnlySequence<byte>(Encoding.UTF8.GetBytes(text)), 0));
            expected.Add($"r {relay} 5/6 {text}");
            if (i % 500 == 499)
            {
                // Frames larger than the socket takes at once: the rest goes from the pool while
                // later frames wait behind it.
                byte[] packets = new byte[300_000];
                packets[^1] = (byte)(i % 251);
                Assert.True(link.Deliver(relay, packets, 0));
                expected.Add($"d {relay} {packets.Length} {packets[^1]}");
            }
        }

        link.Closed(2);
        expected.Add("closed 2");
        link.Ended(3);
        expected.Add("ended 3");

        Assert.True(await Until(() => b.Events.Count >= expected.Count), $"{b.Events.Count} of {expected.Count} arrived");
        Assert.Equal(expected, b.Events.ToArray());
        Assert.Empty(a.LostLinks);
    }

    [Fact]
    public async Task Hand_overs_of_a_burst_of_players_share_one_link_to_the_node()
    {
        var a = new Peer();
        await using RelayLinks fromA = Start(a);
        for (int round = 0; round < 5; round++)
        {
            await using RelayLinks atB = Start(new Peer());
            using var go = new ManualResetEventSlim();
            Task<RelayLink>[] connecting = [.. Enumerable.Range(0, 64).Select(_ => Task.Run(() =>
            {
                go.Wait();
                return fromA.ConnectAsync(atB.Name);
            }))];
            go.Set();
            RelayLink[] links = await Task.WhenAll(connecting);

            Assert.All(links, l => Assert.Same(links[0], l));
            Assert.True(await Until(() => atB.InboundCount >= 1));
            await Task.Delay(100);
            Assert.Equal(1, atB.InboundCount);
        }
    }

    [Fact]
    public async Task A_link_whose_peer_stops_answering_breaks_within_the_timeout_and_one_that_answers_does_not()
    {
        // Also the time-out of opening a link: at 400 ms an opening waited for the thread pool of this
        // test host (shared with every other server test) was cancelled at load 70.
        var timeout = TimeSpan.FromSeconds(2);

        // A peer that takes the connection and then answers nothing (a node hung or cut off).
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        silent.Listen(1);
        string silentName = $"127.0.0.1:{((IPEndPoint)silent.LocalEndPoint!).Port} {Convert.ToHexString(new byte[16])}";
        Task<Socket> accepted = silent.AcceptAsync();

        var a = new Peer();
        var b = new Peer();
        await using RelayLinks fromA = Start(a, timeout);
        await using RelayLinks atB = Start(b, timeout);
        RelayLink toSilent = await fromA.ConnectAsync(silentName);
        RelayLink toB = await fromA.ConnectAsync(atB.Name);
        using Socket held = await accepted;

        // A's looks are taken only while the answering peer's last answer has been read. Its answers
        // are read on the thread pool, which this test host shares with every other server test: a
        // look taken while the pool was held up would find a live peer's answer still unread past the
        // time-out (as it did at 400 ms and at 2 s, at loads of 50–140), which says nothing about the
        // link. A peer that stops answering still fails the wait for its answer. B's own look at its
        // side is left out here for the same reason: it judges by when A's last ping was read, which
        // a held-up pool on A's side delays by as much.
        bool lost = await Until(() =>
        {
            if (!toB.AwaitsAnswer)
            {
                fromA.Check();
            }

            return !a.LostLinks.IsEmpty;
        });
        Assert.True(lost, "the link to the silent peer never broke");
        Assert.True(toSilent.IsBroken);
        Assert.False(toSilent.Receive(1, 5, 6, ReadOnlySequence<byte>.Empty, 0));

        // The answering peer's link lives on past several timeouts, and still carries messages.
        for (int i = 0; i < 3 * timeout.TotalMilliseconds / 100; i++)
        {
            Assert.True(await Until(() => !toB.AwaitsAnswer), "the answering peer's answer never came");
            fromA.Check();
            await Task.Delay(100);
        }

        Assert.Equal([toSilent], a.LostLinks.ToArray());
        Assert.False(toB.IsBroken);
        Assert.True(toB.Receive(7, 5, 6, new ReadOnlySequence<byte>("x"u8.ToArray()), 0));
        Assert.True(await Until(() => b.Events.Contains("r 7 5/6 x")));
    }

    [Fact]
    public async Task A_link_without_the_peers_key_is_refused_and_carries_nothing()
    {
        var a = new Peer();
        var b = new Peer();
        await using RelayLinks fromA = Start(a);
        await using RelayLinks atB = Start(b);
        string endpoint = atB.Name.Split(' ')[0];
        try
        {
            RelayLink forged = await fromA.ConnectAsync($"{endpoint} {Convert.ToHexString(new byte[16])}");
            forged.Receive(1, 5, 6, new ReadOnlySequence<byte>("x"u8.ToArray()), 0);
            forged.Closed(1);
            Assert.True(await Until(() => !a.LostLinks.IsEmpty), "the refused link did not break");
        }
        catch (IOException e) when (e.Message.Contains("broke as soon as it was opened", StringComparison.Ordinal))
        {
            // The refusal came before the link was handed out (each of its tries), as it may when
            // the caller's thread is slow: refused all the same, and nothing was sent on it.
        }

        await Task.Delay(200);
        Assert.Empty(b.Events);
    }

    [Fact]
    public async Task When_the_other_nodes_link_ends_this_nodes_link_back_to_it_breaks_too()
    {
        var a = new Peer();
        var b = new Peer();
        await using RelayLinks atA = Start(a);
        RelayLinks atB = Start(b);
        RelayLink aToB = await atA.ConnectAsync(atB.Name);
        RelayLink bToA = await atB.ConnectAsync(atA.Name);
        bToA.Deliver(4, [1, 2, 3], 0);
        Assert.True(await Until(() => a.Events.Contains("d 4 3 3")));

        // B stops (as a node does when it leaves or dies): A's own link to B ends with it, so that
        // the relays over either stream end on A.
        await atB.DisposeAsync();
        Assert.True(await Until(() => a.LostLinks.Contains(aToB)), "A kept its link to a node that went away");
        Assert.True(aToB.IsBroken);
    }
}
