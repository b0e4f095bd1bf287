using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Data;

/// <summary>
/// Keeps an eye on the database under the running server. A database file that was removed or
/// replaced (the server would go on writing into a file nobody will ever open again) stops new
/// games for good, with one error line. A full disk is logged once, with its cause, and the
/// server goes on by itself when a write succeeds again.
/// </summary>
internal sealed class StoreHealth : IDisposable
{
    private const int SqliteFcntlHasMoved = 20;

    private readonly ILogger _log;
    private readonly string? _path;
    private readonly SqliteConnection? _watch;
    private string? _gone;
    private int _full;

    public StoreHealth(ServerOptions options, ILogger<StoreHealth> log)
    {
        _log = log;
        if (!string.IsNullOrEmpty(options.Postgres))
        {
            return;
        }

        // A connection of its own, opened now, keeps the file the server started with; SQLite can
        // then tell whether the path still leads to that file.
        _path = Path.GetFullPath(options.Database);
        try
        {
            _watch = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            _watch.Open();
            using SqliteCommand touch = _watch.CreateCommand();
            touch.CommandText = "SELECT count(*) FROM sqlite_master";
            touch.ExecuteScalar();
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or EntryPointNotFoundException)
        {
            _log.LogWarning("the database file cannot be watched for removal: {Reason}", e.Message);
            _watch?.Dispose();
            _watch = null;
        }
    }

    /// <summary>Why no game can be booked now (the database file is gone), or null.</summary>
    public string? Problem => Volatile.Read(ref _gone);

    /// <summary>Whether the last writes failed because the disk was full.</summary>
    public bool DiskFull => Volatile.Read(ref _full) != 0;

    /// <summary>Looks whether the database file is still the one the server opened (the host calls it every second or two).</summary>
    public void Check()
    {
        if (_watch is null || _gone is not null)
        {
            return;
        }

        bool moved;
        try
        {
            int flag = 0;
            int rc = FileControl(_watch.Handle!.DangerousGetHandle(), "main", SqliteFcntlHasMoved, ref flag);
            moved = rc == 0 && flag != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _log.LogWarning("the database file cannot be watched for removal: {Reason}", e.Message);
            _watch.Dispose();
            return;
        }

        if (moved && Interlocked.CompareExchange(ref _gone, $"the database file {_path} was removed or replaced while the server runs", null) is null)
        {
            _log.LogError("the database file {Path} was removed or replaced while the server runs: no new games are taken and no results can be booked; restore the file and restart the server", _path);
        }
    }

    /// <summary>
    /// Takes note of a failed database call. A full disk is logged here once until a write
    /// succeeds again; true when the failure was such a one (the caller need not log it).
    /// </summary>
    public bool NoteFailure(Exception e)
    {
        if (e is not SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_FULL } full)
        {
            return false;
        }

        if (Interlocked.Exchange(ref _full, 1) == 0)
        {
            _log.LogError("the database's disk is full ({Cause}): nothing can be stored until there is space again; games end as draws without gold or score meanwhile", full.Message);
        }

        return true;
    }

    /// <summary>A write went through: after a full disk, says once that the server stores again.</summary>
    public void NoteSuccess()
    {
        if (Interlocked.Exchange(ref _full, 0) != 0)
        {
            _log.LogWarning("the database takes writes again: there is space on its disk");
        }
    }

    public void Dispose() => _watch?.Dispose();

    [DllImport("e_sqlite3", EntryPoint = "sqlite3_file_control")]
    private static extern int FileControl(IntPtr db, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int op, ref int arg);
}
