/*
 * Keeps the process-wide list of started sounds that AudioSource fills through Add and readers
 * poll through Since. All access goes through one lock, so callers on different threads see a
 * consistent list.
 */
namespace Gomoku.Engine;

/// <summary>Every sound started, numbered from the start of the run (for tests and tools).</summary>
public static class AudioLog
{
    private static readonly List<AudioPlay> s_plays = new();
    private static readonly object s_gate = new();

    public static int Count
    {
        get
        {
            lock (s_gate)
            {
                return s_plays.Count;
            }
        }
    }

    public static IReadOnlyList<AudioPlay> Since(int since)
    {
        lock (s_gate)
        {
            // Clamping makes out-of-range positions harmless: with 5 plays, 3 gives entries 3 and
            // 4, 9 gives an empty array and -1 gives all five.
            int start = Math.Clamp(since, 0, s_plays.Count);
            return s_plays.GetRange(start, s_plays.Count - start).ToArray();
        }
    }

    internal static void Add(string clip, string source, bool oneShot, bool loop, float volume)
    {
        lock (s_gate)
        {
            // The count before the add becomes the entry's index, so index and list position agree
            // as long as both happen under the lock.
            s_plays.Add(new AudioPlay(s_plays.Count, clip, source, oneShot, loop, volume));
        }
    }

    internal static void Reset()
    {
        lock (s_gate)
        {
            s_plays.Clear();
        }
    }
}
