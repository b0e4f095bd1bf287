namespace Gomoku.Engine;

/// <summary>Resumes a routine once the given unscaled time has passed.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    internal float Seconds { get; }
}
