using System.Runtime;

namespace Gomoku.LoadRun;

/// <summary>Keeps the measuring process's collector out of the measured window.</summary>
internal static class LoadGc
{
    /// <summary>What the moves may allocate in this process without a collection.</summary>
    private const long Budget = 200L * 1024 * 1024;

    /// <summary>Starts a region without collections; false when the runtime refuses one of this size.</summary>
    public static bool TryStartNoCollections()
    {
        try
        {
            return GC.TryStartNoGCRegion(Budget);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Ends the region; false when it had already ended because the moves allocated more than its budget.</summary>
    public static bool EndNoCollections()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
        {
            return false;
        }

        try
        {
            GC.EndNoGCRegion();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
