namespace Gomoku.Engine;

/// <summary>Resumes a routine on the first frame at or past the given game time (scaled).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    internal float Seconds { get; }
}
