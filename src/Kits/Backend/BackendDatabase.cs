using Engine;
using Microsoft.Data.Sqlite;

namespace Kits.Backend;

/// <summary>
/// The backend's SQLite file, opened with care. The file is checked when it is opened (every page readable, every
/// table with the columns the schema gives it): one that is damaged — not a database, cut short, a garbled header,
/// another schema — is kept aside as "backend.db.corrupt-TIME" with one warning and a new one is made. A file
/// another program holds is waited for at most <see cref="BusySeconds"/>, then the backend is unavailable until a
/// later call finds it free.
/// </summary>
internal sealed class BackendDatabase : IDisposable
{
    /// <summary>How long a statement waits for a database another program holds (whole seconds, as SQLite counts them).</summary>
    public const int BusySeconds = 1;

    /// <summary>Seconds of game time after a failed opening during which calls answer "unavailable" at once.</summary>
    public const float RetryInterval = 10f;

    // Files SQLite keeps beside a database while it writes; a new database must not inherit the old one's.
    private static readonly string[] Companions = ["-journal", "-wal", "-shm"];

    private readonly string path;
    private readonly string schema;
    private readonly Lazy<Dictionary<string, HashSet<string>>> columns;
    private string? unavailableSaid;
    private float failedAt;

    /// <param name="path">The database file.</param>
    /// <param name="schema">Statements that make the tables when they are missing (and set up the connection).</param>
    public BackendDatabase(string path, string schema)
    {
        this.path = path;
        this.schema = schema;
        columns = new(ColumnsOfSchema);
    }

    /// <summary>The open connection; null while the file cannot be used.</summary>
    public SqliteConnection? Connection { get; private set; }

    /// <summary>Why the file cannot be used now, or null.</summary>
    public string? Unavailable { get; private set; }

    /// <summary>The connection, opening and checking the file first when it is not open; null when it cannot be used now.</summary>
    public SqliteConnection? Open()
    {
        if (Connection != null) return Connection;
        // Each try may wait for another program: no call waits again soon after one that gave up.
        if (Unavailable != null && Time.GameTime - failedAt < RetryInterval) return null;
        for (int attempt = 0; attempt < 2 && Connection == null; attempt++)
        {
            string? damage = TryOpen();
            if (damage == null) break;
            if (attempt == 0) KeepAside(damage);
            else SetUnavailable(damage);
        }
        return Connection;
    }

    /// <summary>After a statement found the open file damaged: keeps it aside and opens a new one.</summary>
    public SqliteConnection? Replace(string problem)
    {
        Close();
        KeepAside(problem);
        return Open();
    }

    /// <summary>Whether an error says the file itself is bad (rather than busy, missing or not writable now).</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        1 => true, // SQLITE_ERROR: the statements do not fit the tables that are there
        11 => true, // SQLITE_CORRUPT
        20 => true, // SQLITE_MISMATCH
        24 => true, // SQLITE_FORMAT
        26 => true, // SQLITE_NOTADB
        _ => false,
    };

    public void Dispose() => Close();

    // Opens and checks the file; returns what is wrong with it when it is damaged, else null (open, or unavailable).
    private string? TryOpen()
    {
        SqliteConnection? conn = null;
        try
        {
            OwnerOnly.CreateFolder(Path.GetDirectoryName(path)!);
            if (NotAFile() is { } what) return what;
            MakeOwnerOnly();
            // No pooling: disposing closes the file, so a test's folder can go and nothing stays locked.
            conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = BusySeconds }.ToString());
            conn.Open();
            string? damage = CheckHeader() ?? Check(conn);
            if (damage != null)
            {
                conn.Dispose();
                return damage;
            }
            Execute(conn, schema);
            Connection = conn;
            if (Unavailable != null) Log.Info($"{DataFile.NameOf(path)} can be used again.");
            Unavailable = null;
            unavailableSaid = null;
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            conn?.Dispose();
            return e.Message;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            conn?.Dispose();
            SetUnavailable(e.Message);
            return null;
        }
    }

    // SQLite makes a missing database readable by everyone, and gives its journal the database's rights: an empty
    // file made first (an empty file is an empty database) keeps both the owner's.
    private void MakeOwnerOnly()
    {
        if (File.Exists(path)) return;
        try
        {
            using var _ = new FileStream(path, OwnerOnly.Open(FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite));
        }
        catch (IOException) when (File.Exists(path))
        {
            // Made by another program at the same moment: SQLite opens that one.
        }
    }

    // SQLite opens whatever is at the path and beside it, and reading a named pipe waits for ever: the database and
    // its companions must be regular files (or missing). One that is not is treated as damage: kept aside, unopened.
    private string? NotAFile()
    {
        foreach (var suffix in Companions.Prepend(""))
        {
            var kind = DataFile.KindOf(path + suffix);
            if (kind is not (EntryKind.Missing or EntryKind.Regular))
                return (suffix == "" ? "it" : Path.GetFileName(path) + suffix) + $" is {NotRegularFileException.Describe(kind)}, not a regular file";
        }
        return null;
    }

    // A header whose format versions SQLite does not know makes it read the file but never write it again.
    private string? CheckHeader()
    {
        var header = new byte[100];
        using (var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite))
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
        if (!header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) return null; // not one at all: SQLite says so
        byte write = header[18], read = header[19];
        return write is 1 or 2 && read is 1 or 2 ? null : $"its header names file format versions {write} and {read}";
    }

    // Every page must read back, and every table of the schema that is there must have the schema's columns.
    private string? Check(SqliteConnection conn)
    {
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "PRAGMA integrity_check";
            var verdict = cmd.ExecuteScalar() as string;
            if (verdict != "ok") return $"integrity check: {verdict}";
        }
        // A flipped bit in a row can leave every page whole and still point a row at one that is not there: every
        // later write touching it would fail.
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "PRAGMA foreign_key_check";
            using var reader = cmd.ExecuteReader();
            if (reader.Read()) return $"a row of table {reader.GetString(0)} points at one of {reader.GetString(2)} that is not there";
        }
        foreach (var (table, wanted) in columns.Value)
        {
            var present = ColumnsOf(conn, table);
            if (present.Count > 0 && !wanted.IsSubsetOf(present))
                return $"table {table} lacks {string.Join(", ", wanted.Except(present))}";
        }
        return null;
    }

    // The tables and columns the schema makes, read from a database made in memory from it.
    private Dictionary<string, HashSet<string>> ColumnsOfSchema()
    {
        using var conn = new SqliteConnection("Data Source=:memory:");
        conn.Open();
        Execute(conn, schema);
        var tables = new List<string>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        return tables.ToDictionary(t => t, t => ColumnsOf(conn, t), StringComparer.Ordinal);
    }

    private static HashSet<string> ColumnsOf(SqliteConnection conn, string table)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info($table)";
        cmd.Parameters.AddWithValue("$table", table);
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void KeepAside(string problem)
    {
        DataFile.Reject(path, problem, keepAside: true);
        foreach (var suffix in Companions)
        {
            var companion = path + suffix;
            try
            {
                if (File.Exists(companion)) DataFile.KeepAside(companion);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{DataFile.NameOf(companion)} could not be kept aside: {e.Message}");
            }
        }
    }

    private void SetUnavailable(string reason)
    {
        Unavailable = reason;
        failedAt = Time.GameTime;
        if (unavailableSaid == reason) return;
        unavailableSaid = reason;
        Log.Warning($"{DataFile.NameOf(path)} cannot be used now ({reason}); the backend is unavailable.");
    }

    private void Close()
    {
        Connection?.Dispose();
        Connection = null;
    }
}
