using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>Where the network layer writes its log lines; the engine's log is safe from the completion thread.</summary>
internal static class NetLog
{
    public static void Info(string line) => Debug.Log(line);

    public static void Error(string line) => Debug.LogError(line);
}
