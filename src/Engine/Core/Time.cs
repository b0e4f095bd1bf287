namespace Gomoku.Engine;

/// <summary>
/// Frame time. Inside a fixed step, <see cref="deltaTime"/> is the fixed step and
/// <see cref="time"/> the fixed-step clock, so that fixed-step code sees a steady step.
/// </summary>
public static class Time
{
    internal static double FrameTime;
    internal static double UnscaledFrameTime;
    internal static double FixedClock;
    internal static float FrameDelta;
    internal static float UnscaledFrameDelta;
    internal static bool InFixedStep;
    internal static int Frames;
    internal static double Realtime;

    public static float deltaTime => InFixedStep ? fixedDeltaTime : FrameDelta;

    public static float unscaledDeltaTime => InFixedStep ? fixedDeltaTime : UnscaledFrameDelta;

    public static float smoothDeltaTime => FrameDelta;

    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames longer than this are cut to it, so a stall does not flood the fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale { get; set; } = 1f;

    public static float time => (float)timeAsDouble;

    public static double timeAsDouble => InFixedStep ? FixedClock : FrameTime;

    public static float unscaledTime => (float)UnscaledFrameTime;

    public static double unscaledTimeAsDouble => UnscaledFrameTime;

    public static float fixedTime => (float)FixedClock;

    public static float timeSinceLevelLoad => (float)(FrameTime - LevelLoadTime);

    public static float realtimeSinceStartup => (float)Realtime;

    public static int frameCount => Frames;

    public static bool inFixedTimeStep => InFixedStep;

    internal static double LevelLoadTime { get; set; }

    internal static void Reset()
    {
        FrameTime = 0;
        UnscaledFrameTime = 0;
        FixedClock = 0;
        FrameDelta = 0;
        UnscaledFrameDelta = 0;
        InFixedStep = false;
        Frames = 0;
        Realtime = 0;
        LevelLoadTime = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        timeScale = 1f;
    }
}
