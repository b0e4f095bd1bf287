using System.Diagnostics;

namespace Gomoku.LoadRun;

/// <summary>
/// Sends every scripted move at its intended time from one thread of the highest priority: move
/// k of every game in <paramref name="games"/>, in that order, then move k + 1. It sleeps while
/// a move is more than 2 ms away and spins for the rest, and tells each send's lateness.
/// </summary>
internal static class MoveSender
{
    /// <param name="games">The games, in the order their moves are due within each second.</param>
    /// <param name="intended">The intended send time of move k of game g (Stopwatch ticks).</param>
    /// <param name="send">Sends move k of game g; called with the time it was sent.</param>
    public static Thread Start(int[] games, int moves, long[,] intended, Action<int, int, long> send, List<long> lateness)
    {
        long second = Stopwatch.Frequency;
        var sender = new Thread(() =>
        {
            for (int k = 0; k < moves; k++)
            {
                foreach (int g in games)
                {
                    long due = intended[g, k];
                    while (true)
                    {
                        long wait = due - Stopwatch.GetTimestamp();
                        if (wait <= 0)
                        {
                            break;
                        }

                        if (wait > second / 500)
                        {
                            Thread.Sleep(1);
                        }
                        else
                        {
                            Thread.SpinWait(20);
                        }
                    }

                    long now = Stopwatch.GetTimestamp();
                    lateness.Add(now - due);
                    send(g, k, now);
                }
            }
        })
        { IsBackground = true, Priority = ThreadPriority.Highest, Name = "move sender" };
        sender.Start();
        return sender;
    }
}
