using System.Text;

namespace Gomoku.Engine;

/// <summary>
/// Where log lines go: the console, the log file in the persistent folder (once opened) and a
/// numbered in-memory record that tools read back. Safe to use from any thread.
/// </summary>
public static class EngineLog
{
    private const int MaxKept = 50_000;
    private static readonly object s_gate = new();
    private static readonly List<LogLine> s_lines = new();
    private static int s_firstIndex;
    private static StreamWriter? s_file;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLine>? LineLogged;

    /// <summary>Whether lines are also written to the console (on by default).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static string? FilePath { get; private set; }

    /// <summary>How many earlier sessions' log files are kept beside the current one.</summary>
    public static int KeptSessions { get; set; } = 4;

    /// <summary>Number of lines logged since the start (or the last reset).</summary>
    public static int Count
    {
        get
        {
            lock (s_gate)
            {
                return s_firstIndex + s_lines.Count;
            }
        }
    }

    /// <summary>The recorded lines from index <paramref name="since"/> on.</summary>
    public static IReadOnlyList<LogLine> Since(int since)
    {
        lock (s_gate)
        {
            int start = Math.Max(0, since - s_firstIndex);
            return start >= s_lines.Count ? Array.Empty<LogLine>() : s_lines.GetRange(start, s_lines.Count - start).ToArray();
        }
    }

    /// <summary>Opens (and starts afresh) the log file <paramref name="fileName"/> in <paramref name="folder"/>.</summary>
    public static void OpenFile(string folder, string fileName = "Player.log")
    {
        lock (s_gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, fileName);

                // The last few sessions stay: -prev.log is the one before this, -prev2.log the one before that, and so on.
                string stem = Path.GetFileNameWithoutExtension(fileName);
                string Previous(int age) => Path.Combine(folder, stem + (age == 1 ? "-prev" : "-prev" + age) + ".log");
                for (int age = KeptSessions - 1; age >= 1; age--)
                {
                    if (File.Exists(Previous(age)))
                    {
                        File.Copy(Previous(age), Previous(age + 1), overwrite: true);
                    }
                }

                if (File.Exists(path) && KeptSessions > 0)
                {
                    File.Copy(path, Previous(1), overwrite: true);
                }

                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                FilePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The log file cannot be opened in {folder}: {ex.Message}");
                s_file = null;
                FilePath = null;
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_gate)
        {
            CloseFileLocked();
        }
    }

    internal static void Write(LogType level, string text)
    {
        LogLine line;
        lock (s_gate)
        {
            line = new LogLine(s_firstIndex + s_lines.Count, level, text);
            s_lines.Add(line);
            if (s_lines.Count > MaxKept)
            {
                int drop = s_lines.Count - MaxKept;
                s_lines.RemoveRange(0, drop);
                s_firstIndex += drop;
            }

            if (s_file is not null)
            {
                try
                {
                    s_file.WriteLine(Prefix(level) + text);
                }
                catch (IOException)
                {
                    // A full disk must not stop the game; the console still has the line.
                }
            }
        }

        if (EchoToConsole)
        {
            if (level is LogType.Error or LogType.Exception or LogType.Assert)
            {
                Console.Error.WriteLine(Prefix(level) + text);
            }
            else
            {
                Console.Out.WriteLine(Prefix(level) + text);
            }
        }

        LineLogged?.Invoke(line);
    }

    internal static void Reset()
    {
        lock (s_gate)
        {
            s_firstIndex = 0;
            s_lines.Clear();
        }
    }

    internal static string LevelName(LogType level) => level switch
    {
        LogType.Error => "error",
        LogType.Assert => "error",
        LogType.Exception => "error",
        LogType.Warning => "warning",
        _ => "log",
    };

    private static string Prefix(LogType level) => level switch
    {
        LogType.Error or LogType.Assert or LogType.Exception => "[error] ",
        LogType.Warning => "[warning] ",
        _ => string.Empty,
    };

    private static void CloseFileLocked()
    {
        s_file?.Dispose();
        s_file = null;
        FilePath = null;
    }
}
