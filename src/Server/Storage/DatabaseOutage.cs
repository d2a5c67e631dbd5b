using System.Data.Common;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zephra.Server.Storage;

/// <summary>The database could not be reached; the call may be made again in a moment.</summary>
public sealed class DatabaseUnavailableException(Exception cause) : Exception($"The database is unreachable: {cause.Message}", cause);

/// <summary>
/// Whether the database is out, told once per outage: the first failure writes one line, the others are counted,
/// and the first connection that opens again writes one line with the count and the length of the outage.
/// </summary>
public sealed class DatabaseOutage(ILogger<DatabaseOutage> log, TimeProvider clock)
{
    private readonly Lock gate = new();
    private DateTimeOffset? since;
    private volatile bool down; // read on every connection opened: no lock while the database is up
    private long failures;

    /// <summary>Set once the server serves; the start-up's own waiting for the database is told by the start-up.</summary>
    public bool Watching { get; set; }

    public void Failed(Exception cause)
    {
        if (!Watching) return;
        lock (gate)
        {
            failures++;
            if (since != null) return;
            since = clock.GetUtcNow();
            down = true;
        }
        var root = cause is DatabaseUnavailableException { InnerException: { } inner } ? inner : cause;
        log.LogError("The database is unreachable ({Type}: {Message}); calls answer 503 until it is back", root.GetType().Name, root.Message);
    }

    public void Succeeded()
    {
        if (!down) return;
        DateTimeOffset began;
        long count;
        lock (gate)
        {
            if (since is not { } s) return;
            began = s;
            count = failures;
            since = null;
            failures = 0;
            down = false;
        }
        log.LogWarning("The database is back after {Seconds:0.0} s; {Count} calls failed meanwhile", (clock.GetUtcNow() - began).TotalSeconds, count);
    }

    /// <summary>
    /// Whether <paramref name="e"/> says the database cannot be reached now (no connection, the server shutting
    /// down or out of connections, the file unopenable or busy), rather than that a statement is wrong.
    /// </summary>
    public static bool IsUnavailable(Exception e) => e switch
    {
        DatabaseUnavailableException => true,
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
            || p.SqlState.StartsWith("53", StringComparison.Ordinal) || p.SqlState == PostgresErrorCodes.InvalidCatalogName
            || p.SqlState == PostgresErrorCodes.ObjectNotInPrerequisiteState,
        NpgsqlException => true, // no answer from the server at all
        SqliteException s => s.SqliteErrorCode is 5 or 10 or 14, // busy past the timeout, I/O error, cannot open
        SocketException or TimeoutException => true,
        _ => e.InnerException != null && e is not DbException && IsUnavailable(e.InnerException),
    };
}
