/*
 * Checks the daily tower first as plain date arithmetic and then through a running server. The
 * server tests hand ServerHost a ManualClock and move it across midnight UTC and past the end of
 * the posting window, so no real time has to pass. BoardPerDay is one story shared by both
 * databases: its scores and clock steps build on each other and must stay in order. The helpers at
 * the end wrap the HTTP calls.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zephra.Contracts;

namespace Server.Tests;

/// <summary>The daily tower on the server: one seed a UTC day for everyone, one board a day, closed boards archived.</summary>
public sealed class DailyTests
{
    /// <summary>
    /// Midnight UTC at the start of the first test day; the clock settings and window cases are
    /// offsets from it.
    /// </summary>
    private static readonly DateTimeOffset NewYear = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    [Fact]
    public void EveryDayHasItsOwnSeedAndBoardAndTakesScoresOnlyInItsWindow()
    {
        var day = new DateOnly(2030, 1, 1);
        // 1098 days in a row, more than three years, none of which may share a seed with another.
        var seeds = Enumerable.Range(0, 3 * 366).Select(i => DailyTowers.Seed(day.AddDays(i))).ToList();
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
        // The seed must follow from the date alone, or players asking separately would get
        // different towers.
        Assert.Equal(DailyTowers.Seed(day), DailyTowers.Seed(new DateOnly(2030, 1, 1)));

        Assert.Equal("Daily-2030-01-01", DailyTowers.Statistic(day));
        Assert.Equal(day, DailyTowers.DayOf("Daily-2030-01-01"));
        // Near misses: a month 13, missing zero padding, a lower-case prefix and a trailing
        // character. Each must read as no daily board at all, not as some nearby day.
        foreach (var notDaily in new[] { "Highest", "Daily-", "Daily-2030-13-01", "Daily-2030-1-1", "daily-2030-01-01", "Daily-2030-01-01x" })
            Assert.Null(DailyTowers.DayOf(notDaily));
        Assert.Equal("1 JAN", DailyTowers.Label(day));

        // The window includes its first instant and excludes its last: open from 0 hours, still
        // open one second before 25 hours, closed at 25 hours exactly. The hour beyond the day
        // lets a round that was under way at midnight be posted.
        var cases = new (TimeSpan SinceStart, bool Open)[]
        {
            (TimeSpan.FromSeconds(-1), false), // a client whose clock runs ahead cannot post to tomorrow
            (TimeSpan.Zero, true),
            (TimeSpan.FromHours(23.99), true),
            (TimeSpan.FromHours(24.5), true), // a round begun before midnight
            (TimeSpan.FromHours(25) - TimeSpan.FromSeconds(1), true),
            (TimeSpan.FromHours(25), false),
        };
        foreach (var (since, open) in cases) Assert.True(DailyTowers.Open(day, NewYear + since) == open, $"{since} after the day began");
    }

    [Fact]
    public async Task TheServerHandsOutTheSameTowerToEveryoneAndANewOneAtMidnightUtc()
    {
        var clock = new ManualClock();
        // Sets 23:59:59 on 1 January, so the one-second step further down lands exactly on
        // midnight and tests the boundary itself.
        clock.Set(NewYear.AddDays(1).AddSeconds(-1));
        await using var server = await ServerHost.Start(settings: ServerHost.PostedScoresRank, clock: clock);

        var before = await Daily(server);
        // The seed is compared with the one computed here, so server and shared code must agree on
        // it as well as on the day.
        Assert.Equal(("2030-01-01", DailyTowers.Seed(new DateOnly(2030, 1, 1)), "Daily-2030-01-01"), (before.Day, before.Seed, before.Statistic));
        clock.Advance(TimeSpan.FromSeconds(1));
        var after = await Daily(server);
        Assert.Equal(("2030-01-02", DailyTowers.Seed(new DateOnly(2030, 1, 2)), "Daily-2030-01-02"), (after.Day, after.Seed, after.Statistic));
    }

    [Fact]
    public Task OnSqliteTheDailyBoardEmptiesAtMidnightAndYesterdaysIsKept() => BoardPerDay(null);

    [PostgresFact]
    public async Task OnPostgresTheDailyBoardEmptiesAtMidnightAndYesterdaysIsKept()
    {
        await using var db = await Postgres.Create();
        await BoardPerDay(db.ConnectionString);
    }

    private static async Task BoardPerDay(string? postgres)
    {
        var clock = new ManualClock();
        // Starts at 23:30 on 1 January. The later steps of 40 minutes and one hour reach 00:10 and
        // 01:10 on the 2nd, which are 24 h 10 min and 25 h 10 min into the first day's window.
        clock.Set(NewYear.AddHours(23.5));
        await using var server = await ServerHost.Start(postgres, ServerHost.PostedScoresRank, clock: clock);
        var ada = await server.DeviceLogin("device-ada");
        var bo = await server.DeviceLogin("device-bo");
        const string today = "Daily-2030-01-01", tomorrow = "Daily-2030-01-02";

        Assert.Equal(200, await Post(server, ada.SessionTicket, today, 12));
        Assert.Equal(200, await Post(server, bo.SessionTicket, today, 9));
        Assert.Equal(200, await Post(server, bo.SessionTicket, today, 7)); // a worse round keeps the day's best
        Assert.Equal(400, await Post(server, ada.SessionTicket, tomorrow, 50)); // not open yet
        // Bo's 7 must not have replaced the 9, and Ada's refused 50 must not appear.
        Assert.Equal([(ada.PlayFabId, 12), (bo.PlayFabId, 9)], await Board(server, ada.SessionTicket, today));

        // Past midnight UTC: the day's tower and board are new; yesterday's still takes a round begun before midnight.
        clock.Advance(TimeSpan.FromMinutes(40));
        Assert.Equal(tomorrow, (await Daily(server)).Statistic);
        Assert.Empty(await Board(server, ada.SessionTicket, tomorrow));
        // Ten minutes past midnight the old board still accepts a score, and 13 lifts Bo above
        // Ada's 12; the new board takes Ada's 4 at the same time.
        Assert.Equal(200, await Post(server, bo.SessionTicket, today, 13));
        Assert.Equal(200, await Post(server, ada.SessionTicket, tomorrow, 4));

        // After the grace yesterday's board is an archive: read as it was left, refusing new scores.
        clock.Advance(TimeSpan.FromHours(1));
        // Sent without the Post helper, because that returns only the status and the refusal text
        // is checked too.
        var (status, body) = await server.Send(HttpMethod.Post, BackendRoutes.Statistics, ada.SessionTicket, Scores(today, 99));
        Assert.Equal(400, status);
        Assert.Contains("does not take scores now", ServerHost.ErrorOf(body).ErrorDetails!["StatisticName"][0], StringComparison.Ordinal);
        // The closed board stays readable with the late 13 on top and without the refused 99.
        Assert.Equal([(bo.PlayFabId, 13), (ada.PlayFabId, 12)], await Board(server, bo.SessionTicket, today));
        Assert.Equal([(ada.PlayFabId, 4)], await Board(server, bo.SessionTicket, tomorrow));
        // A refused daily score in a call refuses the whole call: nothing of it is kept.
        Assert.Equal(400, (await server.Send(HttpMethod.Post, BackendRoutes.Statistics, bo.SessionTicket,
            new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = "Highest", Value = 77 }, new() { StatisticName = today, Value = 99 }] })).Status);
        // The valid "Highest" score came first in the request, so it would show here if entries
        // were stored one by one before the daily one was checked.
        Assert.Empty(await Board(server, bo.SessionTicket, "Highest"));
    }

    private static UpdatePlayerStatisticsRequest Scores(string statistic, int value) => new() { Statistics = [new() { StatisticName = statistic, Value = value }] };

    private static async Task<int> Post(ServerHost server, string ticket, string statistic, int value) =>
        (await server.Send(HttpMethod.Post, BackendRoutes.Statistics, ticket, Scores(statistic, value))).Status;

    /// <summary>
    /// Returns player ids with scores in the order the server ranks them, so the comparisons above
    /// check order as well as content. A status other than 200 fails the test here.
    /// </summary>
    private static async Task<List<(string, int)>> Board(ServerHost server, string ticket, string statistic)
    {
        var (status, body) = await server.Send(HttpMethod.Get, BackendRoutes.With(BackendRoutes.Leaderboard, statistic) + "?maxResultsCount=100", ticket);
        Assert.Equal(200, status);
        return JsonSerializer.Deserialize<GetLeaderboardResult>(body, BackendJson.Options)!.Leaderboard.Select(e => (e.PlayFabId, e.StatValue)).ToList();
    }

    /// <summary>
    /// Asks without a session ticket: the day's tower is read before or without a login.
    /// </summary>
    private static async Task<DailyInfo> Daily(ServerHost server) =>
        (await server.Http.GetFromJsonAsync<DailyInfo>(BackendRoutes.Daily.TrimStart('/'), BackendJson.Options))!;
}
