using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Gomoku.Server.Data;

/// <summary>
/// Opens pooled SQLite connections and clears their pool one at a time per database. The library's
/// pool hands out a connection and marks it in use only afterwards, outside its own lock, in two
/// steps; a clearing of the pool (or an opening that finds the pool empty) in between takes the
/// connection for one its owner forgot and closes it or hands it out again while it is in use. The
/// opener's next call then meets a closed handle, or two threads share one handle and its
/// transaction's hooks, which SQLite may then call after they were freed: a crash of the process.
/// </summary>
internal static class SqlitePool
{
    private static readonly ConcurrentDictionary<string, object> s_gates = new(StringComparer.Ordinal);

    /// <summary>Opens <paramref name="connection"/>, none of its pool's other openings or clearings at the same time.</summary>
    public static void Open(SqliteConnection connection)
    {
        lock (Gate(connection))
        {
            connection.Open();
        }
    }

    /// <summary>Clears the pool of <paramref name="connection"/>'s database, no opening of it at the same time.</summary>
    public static void Clear(SqliteConnection connection)
    {
        lock (Gate(connection))
        {
            SqliteConnection.ClearPool(connection);
        }
    }

    private static object Gate(SqliteConnection connection) => s_gates.GetOrAdd(connection.ConnectionString, static _ => new object());
}
