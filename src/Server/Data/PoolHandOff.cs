namespace Gomoku.Server.Data;

internal static class PoolHandOff
{
    /// <summary>
    /// A waiting form's result, handed to its caller on the thread pool. The driver's reads finish
    /// on the socket event threads (the server runs socket completions inline), and a caller that
    /// went on there and made a blocking call next (a blocking read waits for an event that very
    /// thread has to deliver) stalled every connection of that thread: a node's room joins stopped
    /// for good under load.
    /// </summary>
    internal static async Task<T> OnPool<T>(Task<T> work)
    {
        T result = await work.ConfigureAwait(false);
        await Task.Yield();
        return result;
    }

    internal static async Task OnPool(Task work)
    {
        await work.ConfigureAwait(false);
        await Task.Yield();
    }
}
