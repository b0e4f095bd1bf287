using Gomoku.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>Every engine test starts from an empty world with the clock at 0.</summary>
public abstract class WorldFixture : IDisposable
{
    protected WorldFixture()
    {
        EngineLog.EchoToConsole = false;
        EngineHost.ResetWorld();
    }

    public virtual void Dispose() => EngineHost.ResetWorld();

    protected static IEnumerable<string> Errors(int since = 0) =>
        EngineLog.Since(since).Where(static l => l.Level is LogType.Error or LogType.Exception).Select(static l => l.Text);
}
