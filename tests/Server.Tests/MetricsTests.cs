using System.Net;
using System.Text.RegularExpressions;
using Zephra.Contracts;
using Zephra.Server;
using Zephra.Server.Storage;

namespace Server.Tests;

/// <summary>
/// What an operator scrapes: metrics on their own port only. OpenTelemetry listens to every meter of a name in the
/// process, whichever server made it, so these run when no other server is at work.
/// </summary>
[Collection(MetricsAlone.Name)]
public sealed partial class MetricsTests
{
    [Fact]
    public Task MetricsAreScrapedOnTheirOwnPortOnlyOnSqlite() => Metrics(null);

    [PostgresFact]
    public async Task MetricsAreScrapedOnTheirOwnPortOnlyOnPostgres()
    {
        await using var db = await Postgres.Create();
        await Metrics(db.ConnectionString);
    }

    private static async Task Metrics(string? postgres)
    {
        // Off unless asked for: the public port has no /metrics.
        await using (var plain = await ServerHost.Start(postgres))
            Assert.Equal(404, (await plain.Send(HttpMethod.Get, MetricsOptions.Path, null)).Status);

        int port = OperationsTests.FreePort();
        await using var server = await ServerHost.Start(postgres, new Dictionary<string, string?>
        {
            ["Metrics:Port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Metrics:RefreshSeconds"] = "1",
            ["RateLimit:PerTicket"] = "3",
            ["Replays:Required"] = "false", // the board's size counts posted scores
        });
        using var scraper = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };

        var a = await server.DeviceLogin("device-a");
        var b = await server.DeviceLogin("device-b");
        foreach (var (who, score) in new[] { (a, 5), (b, 9) })
            Assert.Equal(200, (await server.Send(HttpMethod.Post, BackendRoutes.Statistics, who.SessionTicket,
                new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = "Highest", Value = score }] })).Status);
        var board = BackendRoutes.With(BackendRoutes.Leaderboard, "Highest");
        var statuses = new List<int>();
        for (int i = 0; i < 3; i++) statuses.Add((await server.Send(HttpMethod.Get, board, a.SessionTicket)).Status);
        Assert.Equal([200, 200, 429], statuses); // the post used one of the ticket's three

        // A database fault: a table gone under the running server.
        await using (var direct = new Database(server.Options))
            await direct.InTransaction(s => s.Execute("DROP TABLE friends"), CancellationToken.None);
        Assert.Equal(500, (await server.Send(HttpMethod.Get, BackendRoutes.Friends, b.SessionTicket)).Status);

        // The gauges are counted in the background; wait for a count that has seen the posts.
        string text = "";
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            text = await scraper.GetStringAsync(MetricsOptions.Path.TrimStart('/'));
            if (Sample(text, "zephra_server_board_entries", "statistic=\"Highest\"") == 2) break;
            await Task.Delay(200);
        }
        Assert.Equal(2, Sample(text, "zephra_server_board_entries", "statistic=\"Highest\""));
        Assert.Equal(2, Sample(text, "zephra_server_sessions_live"));
        Assert.Equal(1, Sample(text, "zephra_server_rate_limited_total", "http_route=\"/v1/leaderboards/{statistic}\""));
        Assert.Equal(1, Sample(text, "zephra_server_database_errors_total", postgres == null ? "db_system=\"sqlite\"" : "error_type=\"42P01\""));
        // ASP.NET Core's own histogram: per route and status, counts and latencies.
        Assert.Equal(2, Sample(text, "http_server_request_duration_seconds_count", "http_route=\"/v1/player/statistics\"", "http_response_status_code=\"200\""));
        Assert.True(Sample(text, "http_server_request_duration_seconds_sum", "http_route=\"/v1/player/statistics\"", "http_response_status_code=\"200\"") > 0);
        Assert.Contains("service_name=\"zephra-server\"", text, StringComparison.Ordinal);

        // Each port keeps to its job.
        Assert.Equal(404, (await server.Send(HttpMethod.Get, MetricsOptions.Path, null)).Status);
        using var call = await scraper.GetAsync(BackendRoutes.Player.TrimStart('/'));
        Assert.Equal(HttpStatusCode.NotFound, call.StatusCode);
    }

    /// <summary>The value of the one sample of <paramref name="name"/> whose labels include every one of <paramref name="labels"/>; fails when none or several match.</summary>
    private static double Sample(string scrape, string name, params string[] labels)
    {
        var values = scrape.Split('\n')
            .Select(l => SampleLine().Match(l))
            .Where(m => m.Success && m.Groups["name"].Value == name && labels.All(l => m.Groups["labels"].Value.Contains(l, StringComparison.Ordinal)))
            .Select(m => double.Parse(m.Groups["value"].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        return values.Count switch
        {
            0 => -1,
            1 => values[0],
            _ => throw new Xunit.Sdk.XunitException($"{values.Count} samples of {name} {string.Join(",", labels)}"),
        };
    }

    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>.*)\})? (?<value>\S+)")]
    private static partial Regex SampleLine();

}
