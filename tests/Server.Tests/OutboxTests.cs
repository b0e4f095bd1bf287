using System.IO.Pipelines;
using Gomoku.Server.Net;
using Microsoft.Extensions.Logging.Abstractions;

namespace Gomoku.Server.Tests;

public sealed class OutboxTests
{
    [Fact]
    public async Task The_reader_gets_every_packet_in_order_then_the_end_and_waits_in_between()
    {
        var outbox = new Outbox(capacity: 100);
        ValueTask<bool> waiting = outbox.WaitToReadAsync();
        Assert.False(waiting.IsCompleted);

        // More than the first ring holds, so that it grows with packets already in it.
        byte[][] packets = Enumerable.Range(0, 11).Select(i => new[] { (byte)i }).ToArray();
        Assert.True(outbox.TryWrite(packets[0]));
        Assert.True(await waiting);
        Assert.True(outbox.TryRead(out byte[]? first));
        Assert.Same(packets[0], first);
        foreach (byte[] packet in packets.Skip(1))
        {
            Assert.True(outbox.TryWrite(packet));
        }

        outbox.Complete();
        Assert.False(outbox.TryWrite([99]));
        var read = new List<byte[]>();
        while (await outbox.WaitToReadAsync())
        {
            while (outbox.TryRead(out byte[]? packet))
            {
                read.Add(packet);
            }
        }

        Assert.Equal(packets.Skip(1), read);
    }

    [Fact]
    public async Task A_waiting_reader_learns_of_the_end()
    {
        var outbox = new Outbox(capacity: 4);
        ValueTask<bool> waiting = outbox.WaitToReadAsync();
        outbox.Complete();
        Assert.False(await waiting);
        Assert.False(await outbox.WaitToReadAsync());
    }

    [Fact]
    public void A_full_outbox_refuses_the_next_packet()
    {
        var outbox = new Outbox(capacity: 3);
        Assert.True(outbox.TryWrite([1]));
        Assert.True(outbox.TryWrite([2]));
        Assert.True(outbox.TryWrite([3]));
        Assert.False(outbox.TryWrite([4]));
        Assert.True(outbox.TryRead(out _));
        Assert.True(outbox.TryWrite([4]));
        Assert.Equal(3, outbox.Count);
    }

    /// <summary>
    /// A client that reads nothing: its socket (here a pipe that takes one byte and then makes its
    /// writer wait) stops taking packets, and once the queue is full the connection is closed
    /// instead of dropping the packets beyond it and sending the rest with gaps.
    /// </summary>
    [Fact]
    public async Task A_connection_whose_packets_pile_up_is_closed_once_its_queue_is_full()
    {
        var closed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var session = new Session("test", reason => closed.TrySetResult(reason), NullLogger.Instance);
        var pipe = new Pipe(new PipeOptions(pauseWriterThreshold: 1, resumeWriterThreshold: 1));
        Task writer = session.RunWriterAsync(pipe.Writer, CancellationToken.None);

        for (int i = 0; i <= Session.MaxQueuedPackets + 1 && !session.IsClosed; i++)
        {
            session.Send(0, 1);
        }

        Assert.Equal($"more than {Session.MaxQueuedPackets} packets wait to be sent", await closed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(session.IsClosed);
        await pipe.Reader.CompleteAsync();
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
