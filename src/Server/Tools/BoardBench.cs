/*
 * Measures leaderboard reads by calling Store directly, with no HTTP in between. Run applies the
 * migrations, then either has Fill load an empty database or, with --reuse, reads the player ids
 * already there. The ids array ties the two halves together: Fill writes each account's id into it
 * and the timing loop draws players from it. Fill writes its rows with plain SQL, so it must
 * itself keep the scores, the bucket counts and the sequence in step. One sequential loop then
 * passes each call to Time, which appends its milliseconds to that call's list.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zephra.Server.Storage;
using Zephra.Contracts;

namespace Zephra.Server.Tools;

/// <summary>
/// "zephra-server --bench board [--accounts 1000000] [--samples 2000]": fills an empty database (the one the
/// settings name: PostgreSQL or the SQLite file) with that many accounts holding game-like best scores (many ties,
/// a long tail), then times the top page, pages at random positions and the page around random players, each as the
/// server answers it (all its queries, through its connection pool). Prints one JSON line last.
/// </summary>
internal static class BoardBench
{
    /// <summary>
    /// The fill, the --reuse query and the timed calls must all use this one name, or the pages
    /// would read a different board from the one filled.
    /// </summary>
    private const string Stat = "Highest";

    /// <summary>
    /// Returns 2 when the database already holds statistics and --reuse is absent, 0 once the
    /// timings are printed. A malformed number in the arguments throws.
    /// </summary>
    public static async Task<int> Run(string[] args, ServerOptions options)
    {
        int accounts = int.Parse(LoadRun.Arg(args, "--accounts") ?? "1000000", CultureInfo.InvariantCulture);
        int samples = int.Parse(LoadRun.Arg(args, "--samples") ?? "2000", CultureInfo.InvariantCulture);
        await using var db = new Database(options);
        await Migrations.Apply(db, CancellationToken.None);
        // The fixed seed repeats the same scores, positions and players for the same arguments. A
        // --reuse run draws no scores, so its picks differ from those of the run that filled the
        // board.
        var random = new Random(1);
        var ids = new string[accounts];
        var fill = Stopwatch.StartNew();
        // Rows under any statistic name count here, not just those of Stat.
        if (Convert.ToInt64(await db.Read(s => s.Scalar("SELECT COUNT(*) FROM statistics"), CancellationToken.None)) != 0)
        {
            if (!args.Contains("--reuse"))
            {
                Console.Error.WriteLine("The bench fills a board of its own: point it at an empty database (or pass --reuse to time the board it holds).");
                return 2;
            }
            // The stored board replaces both the array and the count, so --accounts has no effect
            // here and the random indexes below stay inside ids.
            ids = (await db.Read(s => s.Rows("SELECT player_id FROM statistics WHERE name = @n", r => r.GetString(0), ("@n", Stat)), CancellationToken.None)).ToArray();
            accounts = ids.Length;
        }
        else
            await Fill(db, accounts, random, ids);
        // With --reuse this covers just the count and the id query.
        double fillSeconds = fill.Elapsed.TotalSeconds;

        var store = new Store(db, options, TimeProvider.System);
        var baseline = new List<double>();
        var top = new List<double>();
        var deep = new List<double>();
        var around = new List<double>();
        var ct = CancellationToken.None;
        // The first 200 rounds are run but not recorded: 2000 samples mean 2200 rounds and 2000
        // entries in each list. Taking the four calls in turn spreads any drift in machine load
        // over all of them.
        for (int round = 0; round < samples + 200; round++)
        {
            bool warm = round < 200;
            // The floor every call stands on: one trivial statement through the same pool.
            await Time(warm ? null : baseline, () => db.Read(s => s.Scalar("SELECT 1"), ct));
            await Time(warm ? null : top, () => store.Leaderboard(Stat, 0, 10, ct));
            // Positions run from 0 to accounts - 1, so even the last one has a row to return and
            // the empty-page check in Time holds.
            await Time(warm ? null : deep, () => store.Leaderboard(Stat, random.Next(accounts), 10, ct));
            await Time(warm ? null : around, () => store.LeaderboardAroundPlayer(ids[random.Next(accounts)], Stat, 10, ct));
        }
        Console.WriteLine($"{{\"bench\":\"board\",\"storage\":\"{(db.IsPostgres ? "postgres" : "sqlite")}\",\"accounts\":{accounts},\"fillSeconds\":{Stats.Ms(fillSeconds)},"
            + $"\"select1\":{Stats.Summary(baseline)},\"top\":{Stats.Summary(top)},\"atRandomPosition\":{Stats.Summary(deep)},\"aroundPlayer\":{Stats.Summary(around)}}}");
        return 0;
    }

    /// <summary>
    /// Expects empty tables and an ids array of at least accounts entries. Bucket counts are
    /// gathered in memory across all batches and written once at the end, instead of being updated
    /// for each player.
    /// </summary>
    private static async Task Fill(Database db, int accounts, Random random, string[] ids)
    {
        // Maps (level, bucket) to the number of accounts whose key falls in it.
        var counts = new Dictionary<(int, long), long>();
        const int batch = 1000;
        // Each transaction covers 50 batches of 1000, so 1,000,000 accounts take 20 transactions.
        // The lambda captures the loop variable, which is sound because each transaction is
        // awaited before the variable moves on.
        for (int from = 0; from < accounts; from += 50 * batch)
            await db.InTransaction(async s =>
            {
                for (int b = from; b < Math.Min(accounts, from + 50 * batch); b += batch)
                {
                    // The last batch may be short: with 2500 accounts, b = 2000 leaves n = 500.
                    int n = Math.Min(batch, accounts - b);
                    var players = new StringBuilder("INSERT INTO players (id, country, created_at, last_login) VALUES ");
                    var stats = new StringBuilder("INSERT INTO statistics (player_id, name, value, updated_seq, rank_key) VALUES ");
                    // Values common to all rows are bound once and per-row ones carry the row
                    // number. A full statistics batch thus binds 4 × 1000 + 1 = 4001 parameters; a
                    // larger batch raises that towards the database's limit on parameters per
                    // statement.
                    var pArgs = new List<(string, object?)> { ("@c", "KR"), ("@t", "2030-01-01T00:00:00.0000000Z"), ("@n", Stat) };
                    var sArgs = new List<(string, object?)> { ("@n", Stat) };
                    for (int k = 0; k < n; k++)
                    {
                        int i = b + k;
                        ids[i] = i.ToString("X16", CultureInfo.InvariantCulture);
                        // Best scores of a stacking game: most players low, a long tail of high towers.
                        int value = (int)Math.Min(5000, Math.Floor(-Math.Log(1 - random.NextDouble()) * 25));
                        // A draw of 0.5 gives 17 and one of 0.98 gives 97; 1 - NextDouble() is
                        // never zero, so the logarithm stays finite. Sequence numbers start at 1,
                        // so the last account gets the value of accounts.
                        long seq = i + 1, key = BoardKeys.Key(value, seq);
                        // Null stands for no earlier key, so a new entry adds one to each bucket
                        // listed for its key.
                        foreach (var (level, bucket, _) in BoardKeys.Changes(null, key))
                            counts[(level, bucket)] = counts.GetValueOrDefault((level, bucket)) + 1;
                        players.Append(k == 0 ? "" : ", ").Append($"(@i{k}, @c, @t, @t)");
                        stats.Append(k == 0 ? "" : ", ").Append($"(@i{k}, @n, @v{k}, @s{k}, @k{k})");
                        pArgs.Add(($"@i{k}", ids[i]));
                        sArgs.Add(($"@i{k}", ids[i]));
                        sArgs.Add(($"@v{k}", value));
                        sArgs.Add(($"@s{k}", seq));
                        sArgs.Add(($"@k{k}", key));
                    }
                    // Players go in first, so each statistics row names a player that already
                    // exists.
                    await s.Execute(players.ToString(), [.. pArgs]);
                    await s.Execute(stats.ToString(), [.. sArgs]);
                }
                return 0;
            }, CancellationToken.None);
        await db.InTransaction(async s =>
        {
            foreach (var chunk in counts.Chunk(batch))
            {
                var sql = new StringBuilder("INSERT INTO board_counts (name, level, bucket, count) VALUES ");
                var cArgs = new List<(string, object?)> { ("@n", Stat) };
                for (int k = 0; k < chunk.Length; k++)
                {
                    sql.Append(k == 0 ? "" : ", ").Append($"(@n, @l{k}, @b{k}, @c{k})");
                    cArgs.Add(($"@l{k}", chunk[k].Key.Item1));
                    cArgs.Add(($"@b{k}", chunk[k].Key.Item2));
                    cArgs.Add(($"@c{k}", chunk[k].Value));
                }
                await s.Execute(sql.ToString(), [.. cArgs]);
            }
            // Moves the sequence to the highest number handed out above, so later updates continue
            // after it: on PostgreSQL, 1,000,000 accounts make the next value 1,000,001.
            await s.Execute(s.IsPostgres ? "SELECT setval('statistics_seq', @n)" : "UPDATE counters SET value = @n WHERE name = 'statistics_seq'", ("@n", (long)accounts));
            // The statement below stays outside this transaction because PostgreSQL refuses VACUUM
            // inside one.
            return 0;
        }, CancellationToken.None);
        // What autovacuum would do soon after a bulk load: planner statistics and the visibility map.
        await db.Read(s => s.Execute(s.IsPostgres ? "VACUUM ANALYZE" : "ANALYZE"), CancellationToken.None);
    }

    /// <summary>
    /// A null list marks a warm-up call, which is run and checked but not recorded.
    /// </summary>
    private static async Task Time<T>(List<double>? into, Func<Task<T>> call)
    {
        long t0 = Stopwatch.GetTimestamp();
        var page = await call();
        into?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        // Checked after the clock is read, so it adds nothing to the sample. An empty page would
        // look fast while measuring nothing, so it ends the bench; results of other types pass
        // unchecked.
        if (page is Zephra.Contracts.GetLeaderboardResult { Leaderboard.Count: 0 }) throw new InvalidOperationException("an empty page on a full board");
    }
}
