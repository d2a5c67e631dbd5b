namespace Server.Tests;

/// <summary>A server on either storage engine, with the PostgreSQL database (when there is one) dropped with it.</summary>
public sealed class EngineHost : IAsyncDisposable
{
    private readonly TestDatabase? database;

    private EngineHost(ServerHost server, TestDatabase? database)
    {
        Server = server;
        this.database = database;
    }

    public ServerHost Server { get; }

    /// <summary>The PostgreSQL database's name, or null on SQLite.</summary>
    public string? PostgresName => database?.Name;

    public string? ConnectionString => database?.ConnectionString;

    public static async Task<EngineHost> Start(bool postgres, IDictionary<string, string?>? settings = null, TimeProvider? clock = null)
    {
        var db = postgres ? await Postgres.Create() : null;
        try
        {
            return new EngineHost(await ServerHost.Start(db?.ConnectionString, settings, clock), db);
        }
        catch
        {
            if (db != null) await db.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (database != null) await database.DisposeAsync();
    }
}
