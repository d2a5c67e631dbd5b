namespace Zephra.Contracts;

/// <summary>
/// The tables every form of the backend keeps, in SQL that SQLite and PostgreSQL both read: players, their logins,
/// their statistics (best value and the order it was reached in, which breaks ties) and push registrations (a
/// hash of the token, never the token).
/// </summary>
public static class BackendSchema
{
    public const string Tables = """
        CREATE TABLE IF NOT EXISTS players (
            id TEXT PRIMARY KEY,
            display_name TEXT UNIQUE,
            country TEXT NOT NULL,
            created_at TEXT NOT NULL,
            last_login TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS logins (
            kind TEXT NOT NULL,
            external_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (id),
            PRIMARY KEY (kind, external_id));
        CREATE TABLE IF NOT EXISTS statistics (
            player_id TEXT NOT NULL REFERENCES players (id),
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            updated_seq BIGINT NOT NULL,
            PRIMARY KEY (player_id, name));
        CREATE INDEX IF NOT EXISTS statistics_board ON statistics (name, value DESC, updated_seq);
        CREATE TABLE IF NOT EXISTS push_registrations (
            player_id TEXT PRIMARY KEY REFERENCES players (id),
            token_sha256 TEXT NOT NULL,
            registered_at TEXT NOT NULL);
        """;

    /// <summary>Kinds of login in <c>logins.kind</c>.</summary>
    public const string SocialLogin = "facebook";

    public const string DeviceLogin = "android_device";
}
