using Npgsql;

namespace Server.Tests;

/// <summary>
/// A real PostgreSQL for the tests that need one: ZEPHRA_TEST_POSTGRES holds a connection string with the right to
/// create databases (.ci/run starts a throw-away cluster and sets it). Each test gets a database of its own.
/// Without the variable those tests are skipped, except under CI, where they fail instead.
/// </summary>
public static class Postgres
{
    public const string Variable = "ZEPHRA_TEST_POSTGRES";

    public static string? Admin => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? v : null;

    public static bool Skipped => Admin == null && Environment.GetEnvironmentVariable("CI") != "true";

    public const string SkipReason = $"No PostgreSQL: set {Variable} to a connection string that may create databases (.ci/run does).";

    /// <summary>Makes an empty database and answers its connection string; the returned handle drops it.</summary>
    public static async Task<TestDatabase> Create()
    {
        var admin = Admin ?? throw new InvalidOperationException($"{Variable} is not set, and CI needs the PostgreSQL tests to run.");
        var name = "zt_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // the name is ours, made of hex digits
            await cmd.ExecuteNonQueryAsync();
        }
        return new TestDatabase(admin, name);
    }
}

public sealed class TestDatabase(string admin, string name) : IAsyncDisposable
{
    public string Name => name;

    /// <summary>A connection string of the cluster's administrator, for doing to this database what a test needs.</summary>
    public string Admin => admin;

    public string ConnectionString { get; } = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 200 }.ToString();

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Postgres.Skipped) Skip = Postgres.SkipReason;
    }
}

public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (Postgres.Skipped) Skip = Postgres.SkipReason;
    }
}
