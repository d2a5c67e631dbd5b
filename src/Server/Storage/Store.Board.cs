using System.Data.Common;
using Zephra.Contracts;

namespace Zephra.Server.Storage;

public sealed partial class Store
{
    // Board rows come from the statistics alone (a plain index range, planned once); their players are then read by id.
    private const string EntryColumns = "SELECT s.player_id, s.value FROM statistics s";

    /// <summary>
    /// Keeps each named statistic's best value; a value that does not beat the stored one changes nothing. Where the
    /// board takes only verified scores, a value posted this way is kept apart as the player's unverified best.
    /// </summary>
    public Task UpdateStatistics(string playerId, UpdatePlayerStatisticsRequest request, CancellationToken ct)
    {
        Check(BackendRules.StatisticsError(request.Statistics));
        CheckDaily(request.Statistics!);
        // One best value per name, in name order, so two calls lock rows in the same order.
        foreach (var update in request.Statistics!)
            if (!Keeps(update.StatisticName!)) throw new ApiException(UnknownStatistic());
        // A best score below zero is no score: it never reaches the board.
        var best = request.Statistics!.Where(s => s.Value >= 0).GroupBy(s => s.StatisticName!, StringComparer.Ordinal)
            .Select(g => (Name: g.Key, Value: g.Max(s => s.Value))).OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        return db.InTransaction(async s =>
        {
            foreach (var (name, value) in best)
            {
                if (options.Replays.Required) await KeepUnverified(s, playerId, name, value);
                else await KeepBest(s, playerId, name, value);
            }
            return 0;
        }, ct);
    }

    /// <summary>Puts <paramref name="value"/> on the board as the player's entry when it beats the one there.</summary>
    private async Task KeepBest(Session s, string playerId, string name, int value)
    {
        // The player's page lists the rounds that count: those posted when no replay is asked for, and verified ones.
        await RecordPost(s, playerId, name, value);
        var old = (await s.Rows("SELECT value, rank_key FROM statistics WHERE player_id = @id AND name = @name" + (s.IsPostgres ? " FOR UPDATE" : ""),
            r => (Value: Int(r, 0), Key: Long(r, 1)), ("@id", playerId), ("@name", name))).Select(o => ((int, long)?)o).SingleOrDefault();
        if (old is { } o && value <= o.Item1) return;
        var seq = Convert.ToInt64(await s.Scalar(s.IsPostgres
            ? "SELECT nextval('statistics_seq')"
            : "UPDATE counters SET value = value + 1 WHERE name = 'statistics_seq' RETURNING value"));
        long key = BoardKeys.Key(value, seq);
        await s.Execute(old == null
            ? "INSERT INTO statistics (player_id, name, value, updated_seq, rank_key) VALUES (@id, @name, @value, @seq, @key)"
            : "UPDATE statistics SET value = @value, updated_seq = @seq, rank_key = @key WHERE player_id = @id AND name = @name",
            ("@id", playerId), ("@name", name), ("@value", value), ("@seq", seq), ("@key", key));
        await CountMove(s, name, old?.Item2, key);
    }

    /// <summary>One page of a statistic's board from a position (0 is the top).</summary>
    public Task<GetLeaderboardResult> Leaderboard(string statistic, int start, int? maxResults, CancellationToken ct)
    {
        int count = PageSize(statistic, start, maxResults);
        if (count == 0) return Task.FromResult(Page(start, []));
        if (start == 0) // one statement: no snapshot needed
            return db.Read(async s => Page(0, await Entries(s, $"{EntryColumns} WHERE s.name = @name ORDER BY s.rank_key DESC LIMIT @count", ("@name", statistic), ("@count", count))), ct);
        return db.ReadSnapshot(async s =>
        {
            if (await Locate(s, statistic, start) is not { } at) return Page(start, []);
            return Page(start, await Entries(s, $"{EntryColumns} WHERE s.name = @name AND s.rank_key <= @upper ORDER BY s.rank_key DESC LIMIT @count OFFSET @skip",
                ("@name", statistic), ("@upper", at.Upper), ("@count", count), ("@skip", at.Skip)));
        }, ct);
    }

    /// <summary>The player and their friends, ranked among themselves.</summary>
    public Task<GetLeaderboardResult> FriendLeaderboard(string playerId, string statistic, int start, int? maxResults, CancellationToken ct)
    {
        int count = PageSize(statistic, start, maxResults);
        return db.Read(async s => Page(start, await Entries(s, $"""
            {EntryColumns}
            WHERE s.name = @name AND (s.player_id = @me OR s.player_id IN (SELECT friend_id FROM friends WHERE player_id = @me))
            ORDER BY s.rank_key DESC LIMIT @count OFFSET @start
            """, ("@name", statistic), ("@me", playerId), ("@count", count), ("@start", start))), ct);
    }

    /// <summary>A page with the player in the middle (empty while the player has no value on this board).</summary>
    public Task<GetLeaderboardResult> LeaderboardAroundPlayer(string playerId, string statistic, int? maxResults, CancellationToken ct)
    {
        int count = PageSize(statistic, 0, maxResults);
        if (count == 0) return Task.FromResult(Page(0, []));
        // The player's rank and the rows around them in one statement, so one snapshot: half a page above at most
        // (as many as there are), the rest from the player down.
        return db.Read(async s =>
        {
            var rows = await s.Rows($"""
                WITH me AS (SELECT rank_key AS k FROM statistics WHERE player_id = @id AND name = @name),
                ranked AS (SELECT me.k, {RankOf("me.k")} AS r FROM me)
                SELECT 0, ranked.r, a.* FROM ranked, (SELECT player_id, value, rank_key FROM statistics
                    WHERE name = @name AND rank_key > (SELECT k FROM me) ORDER BY rank_key ASC LIMIT @half) a
                UNION ALL
                SELECT 1, ranked.r, b.* FROM ranked, (SELECT player_id, value, rank_key FROM statistics
                    WHERE name = @name AND rank_key <= (SELECT k FROM me) ORDER BY rank_key DESC LIMIT @count) b
                """, r => (Above: Int(r, 0) == 0, Rank: Long(r, 1), Row: (r.GetString(2), Int(r, 3)), Key: Long(r, 4)),
                ("@id", playerId), ("@name", statistic), ("@half", count / 2), ("@count", count));
            if (rows.Count == 0) return Page(0, []);
            var above = rows.Where(r => r.Above).OrderByDescending(r => r.Key).Select(r => r.Row).ToList();
            var from = rows.Where(r => !r.Above).OrderByDescending(r => r.Key).Select(r => r.Row).Take(count - above.Count);
            return Page((int)(rows[0].Rank - above.Count), await WithPlayers(s, [.. above, .. from]));
        }, ct);
    }

    /// <summary>
    /// SQL for how many entries rank above the key <paramref name="key"/> (an expression): its neighbours in its own
    /// bottom bucket, then the sibling buckets above it at each level (the top level has no parent, so every bucket
    /// above counts). Written as one join over the levels, so the database plans it once and reuses the plan.
    /// </summary>
    private static string RankOf(string key)
    {
        var levels = string.Join(" UNION ALL ", Enumerable.Range(1, BoardKeys.Levels).Select(l => $"SELECT {l} AS level, {8 * l} AS shift"));
        return $"""
            (SELECT COUNT(*) FROM statistics WHERE name = @name AND rank_key > {key} AND rank_key <= ({key} | 255))
            + (SELECT COALESCE(SUM(b.count), 0) FROM ({levels}) l
               JOIN board_counts b ON b.name = @name AND b.level = l.level AND b.bucket > ({key} >> l.shift)
                AND b.bucket <= CASE WHEN l.level = {BoardKeys.Levels} THEN {long.MaxValue} ELSE ({key} >> l.shift) | 255 END)
            """;
    }

    /// <summary>
    /// Where the entry at <paramref name="position"/> is: walking down from the top level, take the bucket the
    /// position falls in; at the bottom, the page starts <c>Skip</c> entries below the bucket's highest key.
    /// Null when the board is shorter.
    /// </summary>
    internal static async Task<(long Upper, long Skip)?> Locate(Session s, string statistic, long position)
    {
        if (s.IsPostgres)
        {
            // The same walk in one statement: each step picks, among the buckets under the last pick, the one whose
            // running total passes the position.
            var at = await s.Rows($"""
                WITH RECURSIVE walk (level, low, high, remaining) AS (
                    SELECT {BoardKeys.Levels}, CAST(@min AS BIGINT), CAST(@max AS BIGINT), CAST(@position AS BIGINT)
                    UNION ALL
                    SELECT w.level - 1, c.bucket << 8, (c.bucket << 8) | 255, CAST(w.remaining - c.before AS BIGINT)
                    FROM walk w CROSS JOIN LATERAL (
                        SELECT x.bucket, x.before FROM (
                            SELECT b.bucket, b.count, SUM(b.count) OVER (ORDER BY b.bucket DESC) - b.count AS before
                            FROM board_counts b
                            WHERE b.name = @name AND b.level = w.level AND b.bucket >= w.low AND b.bucket <= w.high AND b.count > 0) x
                        WHERE x.before + x.count > w.remaining ORDER BY x.bucket DESC LIMIT 1) c
                    WHERE w.level >= 1)
                SELECT high, remaining FROM walk WHERE level = 0
                """, r => (Upper: Long(r, 0), Skip: Long(r, 1)), ("@name", statistic), ("@min", long.MinValue), ("@max", long.MaxValue), ("@position", position));
            return at.Count == 0 ? null : at[0];
        }
        long low = long.MinValue, high = long.MaxValue, remaining = position;
        for (int level = BoardKeys.Levels; level >= 1; level--)
        {
            var buckets = await s.Rows("""
                SELECT bucket, count FROM board_counts
                WHERE name = @name AND level = @level AND bucket >= @low AND bucket <= @high AND count > 0
                ORDER BY bucket DESC
                """, r => (Bucket: Long(r, 0), Count: Long(r, 1)), ("@name", statistic), ("@level", level), ("@low", low), ("@high", high));
            bool found = false;
            foreach (var (bucket, count) in buckets)
            {
                if (remaining < count)
                {
                    low = bucket << 8;
                    high = BoardKeys.LastSibling(low);
                    found = true;
                    break;
                }
                remaining -= count;
            }
            if (!found) return null;
        }
        return (high, remaining);
    }

    private static async Task CountMove(Session s, string statistic, long? from, long to)
    {
        var changes = BoardKeys.Changes(from, to);
        var sql = new System.Text.StringBuilder("INSERT INTO board_counts (name, level, bucket, count) VALUES ");
        var args = new List<(string, object?)> { ("@name", statistic) };
        for (int i = 0; i < changes.Count; i++)
        {
            if (i > 0) sql.Append(", ");
            sql.Append($"(@name, @l{i}, @b{i}, @d{i})");
            args.Add(($"@l{i}", changes[i].Level));
            args.Add(($"@b{i}", changes[i].Bucket));
            args.Add(($"@d{i}", changes[i].Delta));
        }
        sql.Append(" ON CONFLICT (name, level, bucket) DO UPDATE SET count = board_counts.count + excluded.count");
        await s.Execute(sql.ToString(), [.. args]);
    }

    private int PageSize(string statistic, int start, int? maxResults)
    {
        int count = maxResults ?? BackendRules.DefaultPage;
        Check(BackendRules.PageError(statistic, start, count));
        if (!Keeps(statistic)) throw new ApiException(UnknownStatistic());
        return count;
    }

    /// <summary>
    /// The statistics of the setting, and the daily boards (a post reaches only the board of a day still open), so
    /// nobody can open boards without end.
    /// </summary>
    private bool Keeps(string statistic) =>
        options.Statistics.Contains(statistic, StringComparer.Ordinal) || DailyTowers.DayOf(statistic) != null;

    /// <summary>Only the statistics the game keeps have boards, so nobody can open boards without end.</summary>
    private static PlayFabError UnknownStatistic() => PlayFabError.InvalidField("StatisticName", "This server keeps no statistic of that name.");

    private static GetLeaderboardResult Page(int start, List<(string Id, string? Name, string Country, int Value)> rows) => new()
    {
        Leaderboard = rows.Select((row, i) => new PlayerLeaderboardEntry
        {
            Position = start + i,
            PlayFabId = row.Id,
            DisplayName = row.Name,
            StatValue = row.Value,
            Profile = new PlayerProfileModel { PlayerId = row.Id, DisplayName = row.Name, Locations = [new LocationModel { CountryCode = CountryCodes.FromRegion(row.Country) }] },
        }).ToList(),
    };

    private static async Task<List<(string Id, string? Name, string Country, int Value)>> Entries(Session s, string sql, params (string, object?)[] args) =>
        await WithPlayers(s, await s.Rows(sql, r => (r.GetString(0), Int(r, 1)), args));

    /// <summary>Board rows with their players' names and countries, in the rows' order.</summary>
    private static async Task<List<(string Id, string? Name, string Country, int Value)>> WithPlayers(Session s, List<(string Id, int Value)> rows)
    {
        if (rows.Count == 0) return [];
        var ids = rows.Select(r => r.Id).Distinct().ToArray();
        var players = (await s.Rows(s.IsPostgres
                ? "SELECT id, display_name, country FROM players WHERE id = ANY (@ids)"
                : "SELECT id, display_name, country FROM players WHERE id IN (SELECT value FROM json_each(@ids))",
            r => (Id: r.GetString(0), Name: r.IsDBNull(1) ? null : r.GetString(1), Country: r.GetString(2)),
            ("@ids", s.IsPostgres ? ids : System.Text.Json.JsonSerializer.Serialize(ids)))).ToDictionary(p => p.Id);
        return rows.Select(r => (r.Id, players[r.Id].Name, players[r.Id].Country, r.Value)).ToList();
    }
}
