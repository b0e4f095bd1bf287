using Gomoku.Server.Data;

namespace Gomoku.Server.Tests;

public sealed class PoolHandOffTests
{
    // The store's waiting forms finish on whatever thread the driver's read finished on: with
    // inline socket completions that is a socket event thread, never a pool thread. A thread of
    // our own stands for it here; a caller must go on on the pool all the same.
    [Fact]
    public async Task A_store_caller_goes_on_on_the_pool_when_the_work_finished_on_another_thread()
    {
        foreach (bool handedOff in new[] { false, true })
        {
            var done = new TaskCompletionSource<int>();
            var finished = new Thread(() => done.SetResult(7)) { IsBackground = true };
            Task<(int Value, bool OnPool, int Thread)> caller = Caller(handedOff ? PoolHandOff.OnPool(done.Task) : done.Task);
            finished.Start();
            (int value, bool onPool, int thread) = await caller;

            Assert.Equal(7, value);
            if (handedOff)
            {
                Assert.True(onPool);
                Assert.NotEqual(finished.ManagedThreadId, thread);
            }
            else
            {
                // Without the hand-off the caller runs on the finishing thread: what stalled a node.
                Assert.Equal(finished.ManagedThreadId, thread);
            }
        }

        static async Task<(int, bool, int)> Caller(Task<int> read)
        {
            int value = await read.ConfigureAwait(false);
            return (value, Thread.CurrentThread.IsThreadPoolThread, Environment.CurrentManagedThreadId);
        }
    }
}
