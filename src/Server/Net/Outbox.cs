using System.Diagnostics.CodeAnalysis;
using System.Threading.Tasks.Sources;

namespace Gomoku.Server.Net;

/// <summary>
/// A connection's queue of packets to send: any thread writes, one writer reads. A bounded
/// channel does the same with seven objects (about 700 bytes a connection, 7 MiB at 10,000);
/// this is one object, a small ring of packets and one reusable waiter. A full queue refuses the
/// packet (the connection is then closed), a completed one refuses every packet and lets the
/// reader take what is left.
/// </summary>
/// <remarks>
/// The waiting reader resumes on the thread that wrote the packet, as the connection's writer
/// only hands the bytes to the transport's pipe: that saves a trip through the pool per notice.
/// The queue is private to its session and locks on itself.
/// </remarks>
internal sealed class Outbox(int capacity) : IValueTaskSource<bool>
{
    private byte[]?[] _items = new byte[]?[4];
    private int _head;
    private int _count;
    private bool _completed;
    private bool _waiting;
    private ManualResetValueTaskSourceCore<bool> _waiter = new() { RunContinuationsAsynchronously = false };

    /// <summary>Packets waiting.</summary>
    public int Count
    {
        get
        {
            lock (this)
            {
                return _count;
            }
        }
    }

    /// <summary>Queues a packet; false when the queue is full or completed.</summary>
    public bool TryWrite(byte[] packet)
    {
        lock (this)
        {
            if (_completed || _count >= capacity)
            {
                return false;
            }

            if (_count == _items.Length)
            {
                Grow();
            }

            _items[(_head + _count) % _items.Length] = packet;
            _count++;
            if (!_waiting)
            {
                return true;
            }

            _waiting = false;
        }

        _waiter.SetResult(true);
        return true;
    }

    public bool TryRead([NotNullWhen(true)] out byte[]? packet)
    {
        lock (this)
        {
            if (_count == 0)
            {
                packet = null;
                return false;
            }

            packet = _items[_head]!;
            _items[_head] = null;
            _head = (_head + 1) % _items.Length;
            _count--;
            return true;
        }
    }

    /// <summary>True once a packet waits; false once the queue is completed and empty. One reader only.</summary>
    public ValueTask<bool> WaitToReadAsync()
    {
        lock (this)
        {
            if (_count > 0)
            {
                return new ValueTask<bool>(true);
            }

            if (_completed)
            {
                return new ValueTask<bool>(false);
            }

            _waiter.Reset();
            _waiting = true;
            return new ValueTask<bool>(this, _waiter.Version);
        }
    }

    /// <summary>No packet is taken from now on; the reader still gets those already queued.</summary>
    public void Complete()
    {
        lock (this)
        {
            if (_completed)
            {
                return;
            }

            _completed = true;
            if (!_waiting)
            {
                return;
            }

            _waiting = false;
        }

        _waiter.SetResult(false);
    }

    bool IValueTaskSource<bool>.GetResult(short token) => _waiter.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource<bool>.GetStatus(short token) => _waiter.GetStatus(token);

    void IValueTaskSource<bool>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _waiter.OnCompleted(continuation, state, token, flags);

    private void Grow()
    {
        var items = new byte[]?[_items.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            items[i] = _items[(_head + i) % _items.Length];
        }

        _items = items;
        _head = 0;
    }
}
