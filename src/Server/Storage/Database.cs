using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zephra.Server.Storage;

/// <summary>
/// The one database every instance of the server shares: PostgreSQL when a connection string is given, else a SQLite
/// file. All SQL is written once with "@name" parameters, which both drivers take; the few statements that differ
/// are chosen by <see cref="IsPostgres"/>. Nothing is ever spliced into SQL text.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly NpgsqlDataSource? postgres;
    private readonly string? sqlite;
    private readonly DatabaseOutage? outage;
    private readonly ServerMetrics? metrics;

    public Database(ServerOptions options, DatabaseOutage? outage = null, ServerMetrics? metrics = null)
    {
        this.outage = outage;
        this.metrics = metrics;
        if (options.Postgres != null)
        {
            var b = new NpgsqlConnectionStringBuilder(options.Postgres);
            // The same few statements run all day: let Npgsql prepare them once per connection.
            if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
            // Calls keep no session state, so a pooled connection needs no reset between them.
            b.NoResetOnClose = true;
            postgres = NpgsqlDataSource.Create(b.ConnectionString);
            Description = $"PostgreSQL database \"{b.Database}\" on {b.Host}";
        }
        else
        {
            Directory.CreateDirectory(options.DataDir);
            sqlite = new SqliteConnectionStringBuilder { DataSource = options.SqlitePath, Pooling = true, DefaultTimeout = 30 }.ToString();
            Description = $"SQLite database {options.SqlitePath}";
        }
    }

    public bool IsPostgres => postgres != null;

    /// <summary>Where the data lives, for the start-up line; never the connection string.</summary>
    public string Description { get; }

    /// <summary>A connection; throws <see cref="DatabaseUnavailableException"/> when the database cannot be reached.</summary>
    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        DbConnection? c = null;
        try
        {
            if (postgres != null) c = await postgres.OpenConnectionAsync(ct);
            else
            {
                c = new SqliteConnection(sqlite);
                await c.OpenAsync(ct);
                using var pragma = c.CreateCommand();
                // Readers never wait for the writer in WAL mode; writers queue for up to five seconds.
                pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;";
                await pragma.ExecuteNonQueryAsync(ct);
            }
        }
        catch (Exception e) when (!ct.IsCancellationRequested && DatabaseOutage.IsUnavailable(e))
        {
            if (c != null) await c.DisposeAsync();
            outage?.Failed(e);
            throw new DatabaseUnavailableException(e);
        }
        outage?.Succeeded();
        return c;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it. A transaction that lost a race (a deadlock,
    /// a serialization failure, a unique key another call took first) is run again from the start, up to three times.
    /// </summary>
    public async Task<T> InTransaction<T>(Func<Session, Task<T>> work, CancellationToken ct)
    {
        try
        {
            return await Transaction(work, ct);
        }
        catch (Exception e) when (Failed(e))
        {
            throw; // never reached: the filter only counts
        }
    }

    private async Task<T> Transaction<T>(Func<Session, Task<T>> work, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var connection = await OpenAsync(ct);
            await using var tx = connection is SqliteConnection s
                ? s.BeginTransaction(deferred: false) // take the write lock up front: no lock upgrade can deadlock
                : await connection.BeginTransactionAsync(ct);
            try
            {
                var result = await work(new Session(connection, tx, IsPostgres));
                await tx.CommitAsync(ct);
                return result;
            }
            catch (DbException e) when (attempt < 3 && IsRace(e))
            {
                await tx.RollbackAsync(ct);
            }
        }
    }

    /// <summary>Runs read-only <paramref name="work"/> on one connection, outside a transaction.</summary>
    public async Task<T> Read<T>(Func<Session, Task<T>> work, CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct);
            return await work(new Session(connection, null, IsPostgres));
        }
        catch (Exception e) when (Failed(e))
        {
            throw;
        }
    }

    /// <summary>Runs read-only <paramref name="work"/> on one snapshot of the data, so a walk over several statements sees one board.</summary>
    public async Task<T> ReadSnapshot<T>(Func<Session, Task<T>> work, CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var tx = connection is SqliteConnection s
                ? s.BeginTransaction(deferred: true)
                : await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);
            var result = await work(new Session(connection, tx, IsPostgres));
            await tx.CommitAsync(ct);
            return result;
        }
        catch (Exception e) when (Failed(e))
        {
            throw;
        }
    }

    /// <summary>Counts a failure for the metrics; always false, so the exception goes on as it was.</summary>
    private bool Failed(Exception e) => metrics?.DatabaseFailed(e, IsPostgres) ?? false;

    public static bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } or SqliteException { SqliteErrorCode: 19 };

    private static bool IsRace(DbException e) =>
        IsUniqueViolation(e) || e is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    /// <summary>
    /// Closes this database's idle SQLite connections, and only this one's: other databases in the process (a test
    /// runs several servers at once) keep theirs.
    /// </summary>
    internal void CloseIdleSqliteConnections()
    {
        if (sqlite == null) return;
        using var own = new SqliteConnection(sqlite); // never opened: it names the pool
        SqliteConnection.ClearPool(own);
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres != null) await postgres.DisposeAsync();
        CloseIdleSqliteConnections();
    }
}

/// <summary>A connection (and its transaction, if any) with helpers for parameterised commands.</summary>
public sealed class Session(DbConnection connection, DbTransaction? transaction, bool isPostgres)
{
    public bool IsPostgres { get; } = isPostgres;

    public DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async Task<int> Execute(string sql, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public async Task<object?> Scalar(string sql, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    /// <summary>Reads every row of a query through <paramref name="row"/>.</summary>
    public async Task<List<T>> Rows<T>(string sql, Func<DbDataReader, T> row, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(row(reader));
        return rows;
    }
}
