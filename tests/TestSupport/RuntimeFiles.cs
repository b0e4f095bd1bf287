using System.Diagnostics;
using System.Globalization;

namespace Gomoku.TestSupport;

/// <summary>
/// The files the .NET runtime of every process keeps in the temporary folder for its debugger and
/// diagnostics tools (clr-debug-pipe-PID-KEY-in and -out, dotnet-diagnostic-PID-KEY-socket, KEY being
/// the process's start time as the kernel counts it). A process that exits by itself removes its
/// own; one the tests kill leaves them, and with process ids wrapping around on a busy machine tens
/// of thousands piled up. They are noted for a process and all it started while it runs, and removed
/// once it has ended; the start time keeps a later process that got the same id out of it.
/// </summary>
public sealed class RuntimeFiles
{
    private readonly List<(int Pid, string Key)> _processes = [];

    /// <summary>Notes <paramref name="process"/> and every process below it that runs now.</summary>
    public static RuntimeFiles Of(Process process)
    {
        var files = new RuntimeFiles();
        if (OperatingSystem.IsLinux())
        {
            try
            {
                files.Note(process.Id, depth: 0);
            }
            catch (InvalidOperationException)
            {
                // Ended before it could be looked at: what it left is found by nobody.
            }
        }

        return files;
    }

    /// <summary>Removes what the noted processes left; call it once they have ended.</summary>
    public void Remove()
    {
        string temp = Path.GetTempPath();
        foreach ((int pid, string key) in _processes)
        {
            if (StartTime(pid) == key)
            {
                // Still running (or its id and start time both came back): its files are its own.
                continue;
            }

            foreach (string name in (string[])[$"clr-debug-pipe-{pid}-{key}-in", $"clr-debug-pipe-{pid}-{key}-out", $"dotnet-diagnostic-{pid}-{key}-socket"])
            {
                try
                {
                    File.Delete(Path.Combine(temp, name));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    private void Note(int pid, int depth)
    {
        if (StartTime(pid) is not { } key || depth > 8)
        {
            return;
        }

        _processes.Add((pid, key));
        try
        {
            foreach (string task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                foreach (string child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (int.TryParse(child, NumberStyles.None, CultureInfo.InvariantCulture, out int childPid))
                    {
                        Note(childPid, depth + 1);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended while its children were read.
        }
    }

    /// <summary>The process's start time (field 22 of /proc/PID/stat), or null when no such process runs.</summary>
    private static string? StartTime(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");

            // The command name (field 2) is in parentheses and may hold spaces: count from after it.
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return fields.Length > 19 ? fields[19] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
