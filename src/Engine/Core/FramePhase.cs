namespace Gomoku.Engine;

/// <summary>Where the player loop is within the current frame.</summary>
internal static class FramePhase
{
    public enum Phase
    {
        Idle,
        FixedSteps,
        Input,
        Update,
        Routines,
        LateUpdate,
        Render,
        EndOfFrame,
    }

    public static Phase Current { get; set; }
}
