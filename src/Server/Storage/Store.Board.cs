using System.Data.Common;
using Kits.Backend;

namespace Zephra.Server.Storage;

public sealed partial class Store
{
    private const string EntryColumns = "SELECT p.id, p.display_name, p.country, s.value FROM statistics s JOIN players p ON p.id = s.player_id";

    /// <summary>Keeps each named statistic's best value; a value that does not beat the stored one changes nothing.</summary>
    public Task UpdateStatistics(string playerId, UpdatePlayerStatisticsRequest request, CancellationToken ct)
    {
        Check(BackendRules.StatisticsError(request.Statistics));
        // One best value per name, in name order, so two calls lock rows in the same order.
        var best = request.Statistics!.GroupBy(s => s.StatisticName!, StringComparer.Ordinal)
            .Select(g => (Name: g.Key, Value: g.Max(s => s.Value))).OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        return db.InTransaction(async s =>
        {
            foreach (var (name, value) in best)
            {
                var old = (await s.Rows("SELECT value, rank_key FROM statistics WHERE player_id = @id AND name = @name" + (s.IsPostgres ? " FOR UPDATE" : ""),
                    r => (Value: Int(r, 0), Key: Long(r, 1)), ("@id", playerId), ("@name", name))).Select(o => ((int, long)?)o).SingleOrDefault();
                if (old is { } o && value <= o.Item1) continue;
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
            return 0;
        }, ct);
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
        return db.ReadSnapshot(async s =>
        {
            var mine = await s.Scalar("SELECT rank_key FROM statistics WHERE player_id = @id AND name = @name", ("@id", playerId), ("@name", statistic));
            if (mine == null || count == 0) return Page(0, []);
            long key = Convert.ToInt64(mine);
            long rank = await Rank(s, statistic, key);
            int above = (int)Math.Min(count / 2, rank);
            var before = await Entries(s, $"{EntryColumns} WHERE s.name = @name AND s.rank_key > @key ORDER BY s.rank_key ASC LIMIT @count",
                ("@name", statistic), ("@key", key), ("@count", above));
            before.Reverse();
            var from = await Entries(s, $"{EntryColumns} WHERE s.name = @name AND s.rank_key <= @key ORDER BY s.rank_key DESC LIMIT @count",
                ("@name", statistic), ("@key", key), ("@count", count - before.Count));
            return Page((int)(rank - before.Count), [.. before, .. from]);
        }, ct);
    }

    /// <summary>How many entries rank above <paramref name="key"/>: sibling buckets at each level plus the key's own neighbours.</summary>
    internal static async Task<long> Rank(Session s, string statistic, long key)
    {
        var args = new List<(string, object?)> { ("@name", statistic), ("@key", key), ("@last", BoardKeys.LastSibling(key)) };
        var sql = new System.Text.StringBuilder("SELECT (SELECT COUNT(*) FROM statistics WHERE name = @name AND rank_key > @key AND rank_key <= @last)");
        for (int level = 1; level <= BoardKeys.Levels; level++)
        {
            long bucket = BoardKeys.Bucket(key, level);
            // The top level has no parent: every bucket above counts.
            long last = level == BoardKeys.Levels ? long.MaxValue : BoardKeys.LastSibling(bucket);
            sql.Append($" + (SELECT COALESCE(SUM(count), 0) FROM board_counts WHERE name = @name AND level = @v{level} AND bucket > @b{level} AND bucket <= @l{level})");
            args.Add(($"@v{level}", level));
            args.Add(($"@b{level}", bucket));
            args.Add(($"@l{level}", last));
        }
        return Convert.ToInt64(await s.Scalar(sql.ToString(), [.. args]));
    }

    /// <summary>
    /// Where the entry at <paramref name="position"/> is: walking down from the top level, take the bucket the
    /// position falls in; at the bottom, the page starts <c>Skip</c> entries below the bucket's highest key.
    /// Null when the board is shorter.
    /// </summary>
    internal static async Task<(long Upper, long Skip)?> Locate(Session s, string statistic, long position)
    {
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

    private static int PageSize(string statistic, int start, int? maxResults)
    {
        int count = maxResults ?? BackendRules.DefaultPage;
        Check(BackendRules.PageError(statistic, start, count));
        return count;
    }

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

    private static Task<List<(string Id, string? Name, string Country, int Value)>> Entries(Session s, string sql, params (string, object?)[] args) =>
        s.Rows(sql, r => (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), Int(r, 3)), args);
}
