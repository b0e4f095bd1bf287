namespace Gomoku.Engine;

/// <summary>Resumes a routine at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
