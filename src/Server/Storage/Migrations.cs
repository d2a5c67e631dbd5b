using Zephra.Contracts;

namespace Zephra.Server.Storage;

/// <summary>
/// The schema's versions, applied in order at start-up inside one transaction each. Version 1 is the table set the
/// game's embedded backend keeps; later versions add what only a shared server needs. Instances starting together
/// on PostgreSQL queue on an advisory lock, so each version is applied once.
/// </summary>
public static class Migrations
{
    private const long LockKey = 0x5A45_5048_5241; // any constant the instances agree on

    private static readonly (int Version, Func<bool, string> Sql)[] Steps =
    [
        (1, _ => BackendSchema.Tables),
        (2, postgres => """
            ALTER TABLE players ADD COLUMN friend_code TEXT;
            CREATE UNIQUE INDEX players_friend_code ON players (friend_code);
            ALTER TABLE statistics ADD COLUMN rank_key BIGINT NOT NULL DEFAULT 0;
            CREATE INDEX statistics_rank ON statistics (name, rank_key);
            CREATE TABLE board_counts (
                name TEXT NOT NULL,
                level INTEGER NOT NULL,
                bucket BIGINT NOT NULL,
                count BIGINT NOT NULL,
                PRIMARY KEY (name, level, bucket));
            CREATE TABLE sessions (
                ticket_sha256 TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id),
                expires_at BIGINT NOT NULL);
            CREATE INDEX sessions_player ON sessions (player_id);
            CREATE TABLE friends (
                player_id TEXT NOT NULL REFERENCES players (id),
                friend_id TEXT NOT NULL REFERENCES players (id),
                created_at TEXT NOT NULL,
                PRIMARY KEY (player_id, friend_id));
            CREATE TABLE social_users (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                device_sha256 TEXT NOT NULL UNIQUE,
                created_at TEXT NOT NULL);
            CREATE TABLE social_tokens (
                token_sha256 TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES social_users (id),
                expires_at BIGINT NOT NULL);
            CREATE INDEX social_tokens_user ON social_tokens (user_id);
            """ + (postgres
                ? "CREATE SEQUENCE statistics_seq;"
                : "CREATE TABLE counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL); INSERT INTO counters VALUES ('statistics_seq', 0);")),
        // Rank sums read only the index, not the table rows.
        (3, postgres => postgres
            ? "CREATE INDEX board_counts_cover ON board_counts (name, level, bucket) INCLUDE (count);"
            : "CREATE INDEX board_counts_cover ON board_counts (name, level, bucket, count);"),
        // Each score a player posts, for the recent rounds of the player's web page.
        (4, _ => """
            CREATE TABLE score_posts (
                player_id TEXT NOT NULL REFERENCES players (id),
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                posted_at BIGINT NOT NULL);
            CREATE INDEX score_posts_player ON score_posts (player_id, posted_at);
            """),
        // Names are unique by what a reader sees (NameKeys fills the keys of names kept before); expired credentials are swept by time.
        (5, _ => """
            ALTER TABLE players ADD COLUMN display_name_key TEXT;
            CREATE UNIQUE INDEX players_name_fold ON players (display_name_key);
            ALTER TABLE social_users ADD COLUMN name_key TEXT;
            CREATE UNIQUE INDEX social_users_name_fold ON social_users (name_key);
            CREATE INDEX sessions_expiry ON sessions (expires_at);
            CREATE INDEX social_tokens_expiry ON social_tokens (expires_at);
            """),
        // Replays posted beside scores, the queue the workers take them from, and scores posted without one.
        (6, postgres => $"""
            CREATE TABLE replays (
                id {(postgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT")},
                sha256 TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (id),
                statistic TEXT NOT NULL,
                score INTEGER NOT NULL,
                build TEXT NOT NULL,
                platform TEXT NOT NULL,
                body {(postgres ? "BYTEA" : "BLOB")} NOT NULL,
                state TEXT NOT NULL,
                posted_at BIGINT NOT NULL,
                lease_token TEXT,
                lease_until BIGINT,
                worker TEXT,
                claims INTEGER NOT NULL DEFAULT 0,
                verdicts INTEGER NOT NULL DEFAULT 0,
                verdict TEXT,
                played_score INTEGER,
                verify_ms BIGINT,
                judged_at BIGINT);
            CREATE UNIQUE INDEX replays_file ON replays (sha256, statistic);
            CREATE INDEX replays_queue ON replays (build, platform, state, id);
            CREATE INDEX replays_state ON replays (state, posted_at);
            CREATE INDEX replays_player ON replays (player_id, statistic, state, score);
            CREATE INDEX replays_judged ON replays (judged_at);
            CREATE TABLE unverified_scores (
                player_id TEXT NOT NULL REFERENCES players (id),
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                updated_at TEXT NOT NULL,
                PRIMARY KEY (player_id, name));
            CREATE TABLE replay_workers (
                worker TEXT PRIMARY KEY,
                build TEXT NOT NULL,
                platform TEXT NOT NULL,
                cores INTEGER NOT NULL,
                last_seen BIGINT NOT NULL,
                verified BIGINT NOT NULL DEFAULT 0);
            """),
    ];

    public static int Latest => Steps[^1].Version;

    /// <summary>Applies every version the database lacks; answers the versions applied now.</summary>
    public static Task<List<int>> Apply(Database db, CancellationToken ct) =>
        db.InTransaction(async s =>
        {
            if (s.IsPostgres) await s.Execute("SELECT pg_advisory_xact_lock(@key)", ("@key", LockKey));
            await s.Execute("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL)");
            var have = (await s.Rows("SELECT version FROM schema_migrations", r => Convert.ToInt32(r.GetValue(0)))).ToHashSet();
            // A newer server has changed this database in ways this one does not know: serving it could corrupt it.
            if (have.Count > 0 && have.Max() > Latest)
                throw new SchemaTooNewException(have.Max(), Latest);
            var applied = new List<int>();
            foreach (var (version, sql) in Steps)
            {
                if (have.Contains(version)) continue;
                await s.Execute(sql(s.IsPostgres));
                await s.Execute("INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)", ("@v", version), ("@at", DateTime.UtcNow.ToString("O")));
                applied.Add(version);
            }
            if (applied.Contains(5)) await NameKeys.Backfill(s);
            return applied;
        }, ct);
}

/// <summary>The database was migrated by a newer zephra-server than this one; it is left untouched.</summary>
public sealed class SchemaTooNewException(int found, int known) : Exception(
    $"The database has schema version {found}, newer than this zephra-server knows ({known}): run the newer server, or restore a backup made for this version.")
{
    public int Found { get; } = found;

    public int Known { get; } = known;
}
