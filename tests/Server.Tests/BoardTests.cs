/*
 * Fills a server's board with random scores from many players at once, then reads the same rows
 * straight from the database as the reference order. Check first compares the stored rows and the
 * bucket totals with the posted values, and then compares the pages served over HTTP with slices
 * of that order. Posting has to be finished before the reference is read, because later posts
 * would move the positions.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zephra.Server;
using Zephra.Server.Storage;
using Zephra.Contracts;

namespace Server.Tests;

/// <summary>
/// The board's counted buckets against the plain order of the rows: after many concurrent posts (ties, negative
/// values, both ends of the 32-bit range, improvements that move entries between buckets), every page from every
/// start position and every page around a player must be exactly the slice of the board sorted row by row.
/// </summary>
public sealed class BoardTests
{
    [Fact]
    public Task PagesFromEveryPositionMatchTheSortedRowsOnSqlite() => Check(null);

    [PostgresFact]
    public async Task PagesFromEveryPositionMatchTheSortedRowsOnPostgres()
    {
        await using var db = await Postgres.Create();
        await Check(db.ConnectionString);
    }

    /// <summary>
    /// Appended to failed status checks, so the server's own errors and warnings appear next to the
    /// refused reply.
    /// </summary>
    private static string Failures(ServerHost server) =>
        "\n" + string.Join("\n", server.Log.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal)));

    private static async Task Check(string? postgres)
    {
        // Hundreds of logins and posts come from one address in a short time, hence the high
        // limits; scores are posted without replays, so these must not be required.
        await using var server = await ServerHost.Start(postgres, new Dictionary<string, string?> { ["RateLimit:PerAddress"] = "1000000", ["RateLimit:PerTicket"] = "1000000", ["Replays:Required"] = "false" });
        // The fixed seed gives the same scores on each run. Random is not thread-safe, so the
        // drawing is finished before the parallel part begins.
        var random = new Random(19);
        const int players = 300;
        var tickets = new string[players];
        // Six draws in ten fall in 0 to 11, so 300 players are bound to tie; the others give -3 to
        // -1, scores from 2^20 up to just below 2^21, and the three values at either end of the
        // int range.
        int Value() => random.Next(10) switch
        {
            < 6 => random.Next(0, 12), // crowded low scores: long runs of ties
            6 => random.Next(-3, 0),
            7 => random.Next(1 << 20, 1 << 21),
            8 => int.MaxValue - random.Next(3),
            _ => int.MinValue + random.Next(3),
        };
        // One to three scores a player. ToArray and ToList fix them now; a lazy query would draw
        // new numbers when the expected bests are worked out below.
        var posts = Enumerable.Range(0, players).Select(i => (Player: i, Values: Enumerable.Range(0, random.Next(1, 4)).Select(_ => Value()).ToArray())).ToList();

        // A player's scores go out one after another while up to twelve players post at once. Each
        // task writes only its own slot of the tickets array.
        await Parallel.ForEachAsync(posts, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (p, _) =>
        {
            var login = await server.DeviceLogin($"board-{p.Player}");
            tickets[p.Player] = login.SessionTicket;
            foreach (var v in p.Values)
            {
                var (status, body) = await server.Send(HttpMethod.Post, BackendRoutes.Statistics, login.SessionTicket, new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = "Highest", Value = v }] });
                Assert.True(status == 200, body + Failures(server));
            }
        });

        await using var db = new Database(server.Options);
        // Higher scores first, and among equals the one with the lower updated_seq.
        var sorted = await db.Read(s => s.Rows("SELECT player_id, value FROM statistics WHERE name = 'Highest' ORDER BY value DESC, updated_seq ASC",
            r => (Id: r.GetString(0), Value: Convert.ToInt32(r.GetValue(1)))), CancellationToken.None);
        // A best below zero is no score and never reaches the board.
        var best = posts.Where(p => p.Values.Max() >= 0).ToDictionary(p => p.Player, p => p.Values.Max());
        Assert.Equal(best.Count, sorted.Count);
        Assert.Equal(best.Values.OrderDescending(), sorted.Select(r => r.Value));
        // Each level counts the same entries in its own buckets, so its total must equal the
        // number of ranked players. An improvement added to the new bucket but not taken from the
        // old one would raise it.
        for (int level = 1; level <= BoardKeys.Levels; level++)
        {
            long counted = await db.Read(async s => Convert.ToInt64(await s.Scalar("SELECT SUM(count) FROM board_counts WHERE name = 'Highest' AND level = @l", ("@l", level))), CancellationToken.None);
            Assert.Equal(best.Count, counted);
        }

        async Task<List<(int Position, string Id, int Value)>> Page(string path, string ticket)
        {
            var (status, body) = await server.Send(HttpMethod.Get, path, ticket);
            Assert.True(status == 200, body + Failures(server));
            return JsonSerializer.Deserialize<GetLeaderboardResult>(body, BackendJson.Options)!.Leaderboard.Select(e => (e.Position, e.PlayFabId, e.StatValue)).ToList();
        }
        List<(int, string, int)> Slice(int start, int count) => sorted.Skip(start).Take(count).Select((r, i) => (start + i, r.Id, r.Value)).ToList();

        // Runs one past the last row, where the slice and the page must both be empty; near the
        // end they hold fewer than four rows.
        for (int start = 0; start <= sorted.Count; start++)
            Assert.Equal(Slice(start, 4), await Page(BackendRoutes.With(BackendRoutes.Leaderboard, "Highest") + $"?startPosition={start}&maxResultsCount=4", tickets[0]));

        foreach (int player in Enumerable.Range(0, players).Where(i => i % 7 == 0))
        {
            var page = await Page(BackendRoutes.With(BackendRoutes.LeaderboardAroundPlayer, "Highest") + "?maxResultsCount=5", tickets[player]);
            // Logging in again with the same device id gives the player id, which the stored
            // tickets do not carry.
            var me = await server.DeviceLogin($"board-{player}");
            int rank = sorted.FindIndex(r => r.Id == me.PlayFabId);
            // A player with only negative scores has no rank and gets an empty page. Otherwise the
            // page starts two places above: rank 10 gives positions 8 to 12, while ranks 0 and 1
            // both start at 0.
            if (rank < 0) Assert.Empty(page);
            else Assert.Equal(Slice(Math.Max(0, rank - 2), 5), page);
        }
    }
}
