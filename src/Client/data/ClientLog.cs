using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The client's debug level: resource counters, reference counts, release and store-write chatter.
/// Off unless the client runs with <c>--debug-log</c>, so a session's log holds what a player or an
/// operator needs to read.
/// </summary>
public static class ClientLog
{
    public static bool DebugEnabled { get; set; }

    /// <summary>A line for whoever debugs the client; dropped unless the debug level is on.</summary>
    public static void Debug(string line)
    {
        if (DebugEnabled)
        {
            Gomoku.Engine.Debug.Log(line);
        }
    }
}
