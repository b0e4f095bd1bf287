namespace Gomoku.Engine;

/// <summary>Operations advanced once per frame (scene loads, package loads, web requests).</summary>
internal static class PendingOperations
{
    private static readonly List<AsyncOperation> s_ops = new();

    public static void Add(AsyncOperation op) => s_ops.Add(op);

    public static int Count => s_ops.Count;

    public static void TickAll()
    {
        if (s_ops.Count == 0)
        {
            return;
        }

        foreach (AsyncOperation op in s_ops.ToArray())
        {
            bool done;
            try
            {
                done = op.Tick();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                done = true;
            }

            if (done)
            {
                s_ops.Remove(op);
            }
        }
    }

    public static void Reset() => s_ops.Clear();
}
