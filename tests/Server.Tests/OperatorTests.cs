/*
 * Runs server scenarios over HTTP on SQLite and on PostgreSQL. Each pair of public tests passes
 * false or true to one private method, which starts its own EngineHost with the settings it needs,
 * sends requests and compares the answers. Describe turns an answer into one short line, so that a
 * whole table of cases can be compared as text. Where HTTP does not show enough, a scenario also
 * reads the server's log or opens a second Database on the same options to count rows. Steps often
 * build on the state left by earlier ones, so their order matters.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Zephra.Contracts;
using Zephra.Server.Storage;

namespace Server.Tests;

/// <summary>
/// What an operator and an attacker meet, over HTTP on both storage engines: rate-limit answers that say when to
/// come back, probes, a database outage, the statistics the server keeps, live sessions, and malformed requests.
/// </summary>
public sealed class OperatorTests
{
    private static string Board(string statistic = "Highest") => BackendRoutes.With(BackendRoutes.Leaderboard, statistic);

    /// <summary>
    /// Sends one GET and returns the status whatever it is, because refusals are what many callers
    /// want to see. RetryAfter is null when the header is missing or holds a date instead of a
    /// number of seconds; the invariant culture keeps the text the same on every machine. The
    /// leading slash is trimmed so that the path resolves below the client's base address.
    /// </summary>
    private static async Task<(int Status, string Body, string? RetryAfter)> Get(ServerHost server, string path, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path.TrimStart('/'));
        if (ticket != null) request.Headers.Authorization = new("Bearer", ticket);
        using var response = await server.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public Task ProbesAndRateLimitsOnSqlite() => ProbesAndRateLimits(false);

    [PostgresFact]
    public Task ProbesAndRateLimitsOnPostgres() => ProbesAndRateLimits(true);

    private static async Task ProbesAndRateLimits(bool postgres)
    {
        // Three permits per 30 seconds let the test use up the address with three calls, while the
        // window is long enough that it does not end before the refusals are checked.
        await using var host = await EngineHost.Start(postgres, new Dictionary<string, string?> { ["RateLimit:PerAddress"] = "3", ["RateLimit:WindowSeconds"] = "30" });
        var server = host.Server;
        var answers = new List<(int, string?)>();
        for (int i = 0; i < 4; i++)
        {
            var (status, _, retry) = await Get(server, BackendRoutes.Health);
            answers.Add((status, retry));
        }
        // The fourth call of the window is refused and told when the window ends.
        Assert.Equal([(200, null), (200, null), (200, null), (429, "30")], answers);
        // The readiness probe draws on the same count per address as the health route, so it is
        // refused although this is its first call, and the refusal carries the usual error body.
        var refused = await Get(server, BackendRoutes.HealthReady);
        Assert.Equal((429, "30", PlayFabErrorCode.TooManyRequests), (refused.Status, refused.RetryAfter, ServerHost.ErrorOf(refused.Body).Error));

        // Liveness is never limited, however often a supervisor asks.
        for (int i = 0; i < 20; i++)
        {
            // The address has no permits left at this point, so these twenty answers of 200 show
            // that liveness is outside the limit and not merely within it.
            var (status, body, _) = await Get(server, BackendRoutes.HealthLive);
            Assert.Equal((200, "ok"), (status, JsonSerializer.Deserialize<HealthResult>(body, BackendJson.Options)!.Status));
        }
    }

    [Fact]
    public Task ADatabaseOutageAnswers503AndIsLoggedOnceOnSqlite() => ADatabaseOutage(false);

    [PostgresFact]
    public Task ADatabaseOutageAnswers503AndIsLoggedOnceOnPostgres() => ADatabaseOutage(true);

    private static async Task ADatabaseOutage(bool postgres)
    {
        // The limits are raised far out of reach because this scenario sends more than thirty
        // calls from one address and with one ticket; a 429 among them would hide the 503 it looks
        // for.
        await using var host = await EngineHost.Start(postgres, new Dictionary<string, string?> { ["RateLimit:PerAddress"] = "100000", ["RateLimit:PerTicket"] = "100000" });
        var server = host.Server;
        // The login has to come before the outage: its ticket is used for the board calls during
        // the outage and again after it.
        var me = await server.DeviceLogin("device-a");
        Assert.Equal(200, (await Get(server, BackendRoutes.HealthReady)).Status);

        // Take the database away under the running server, then bring it back.
        Func<Task> restore;
        if (postgres)
        {
            // New connections are forbidden before the open ones are ended. In the other order the
            // server could reconnect between the two statements and carry on working.
            await Admin(host, $"ALTER DATABASE {host.PostgresName} WITH ALLOW_CONNECTIONS false");
            await Admin(host, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{host.PostgresName}'");
            restore = () => Admin(host, $"ALTER DATABASE {host.PostgresName} WITH ALLOW_CONNECTIONS true");
        }
        else
        {
            var folder = server.Options.DataDir;
            // Idle pooled connections still hold the database file open. Left alone they could
            // block the move on Windows, or on Unix go on serving the moved file, and there would
            // be no outage.
            server.Services.GetRequiredService<Database>().CloseIdleSqliteConnections();
            Directory.Move(folder, folder + "-away");
            restore = () =>
            {
                Directory.Move(folder + "-away", folder);
                return Task.CompletedTask;
            };
        }

        // Even rounds ask the readiness probe and odd rounds the leaderboard, fifteen of each, so
        // both a probe and an ordinary call with a ticket must give the same answer. The total of
        // 30 is the number expected in the log line below.
        var during = new List<(int, string?, PlayFabErrorCode)>();
        for (int i = 0; i < 30; i++)
        {
            var (status, body, retry) = await Get(server, i % 2 == 0 ? BackendRoutes.HealthReady : Board(), me.SessionTicket);
            during.Add((status, retry, ServerHost.ErrorOf(body).Error));
        }
        Assert.All(during, d => Assert.Equal((503, "5", PlayFabErrorCode.ServiceUnavailable), d));
        // Liveness must stay 200 without a database: it tells whether the process runs, not
        // whether it can serve players.
        Assert.Equal(200, (await Get(server, BackendRoutes.HealthLive)).Status);

        await restore();
        Assert.Equal(200, (await Get(server, BackendRoutes.HealthReady)).Status);
        // The ticket from before the outage still works, so the session outlived it and the player
        // need not log in again.
        Assert.Equal(200, (await Get(server, Board(), me.SessionTicket)).Status);

        // The filter takes lines about the database and also any line that starts with Error. A
        // stray error from one of the 30 failed calls would therefore raise the count above two,
        // and the assertion prints the lines it found.
        var lines = server.Log.Lines.Where(l => l.Contains("database is", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 2, string.Join("\n", lines));
        Assert.StartsWith("Error", lines[0], StringComparison.Ordinal);
        Assert.Contains("The database is unreachable", lines[0], StringComparison.Ordinal);
        Assert.Contains("The database is back after", lines[1], StringComparison.Ordinal);
        Assert.Contains("30 calls failed meanwhile", lines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs one statement from the postgres maintenance database, since PostgreSQL does not let a
    /// session forbid connections to the database it is connected to, and the target refuses new
    /// connections during the outage. Pooling is off so that no connection stays open after the
    /// call.
    /// </summary>
    private static async Task Admin(EngineHost host, string sql)
    {
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(host.ConnectionString) { Database = "postgres", Pooling = false }.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c); // names of our own test database only
        await cmd.ExecuteNonQueryAsync();
    }

    [Fact]
    public Task OnlyTheServersStatisticsHaveBoardsOnSqlite() => OnlyTheServersStatistics(false);

    [PostgresFact]
    public Task OnlyTheServersStatisticsHaveBoardsOnPostgres() => OnlyTheServersStatistics(true);

    private static async Task OnlyTheServersStatistics(bool postgres)
    {
        // The shared settings are copied into a new dictionary before the two statistic names are
        // added, so other tests that use PostedScoresRank do not see them.
        await using var host = await EngineHost.Start(postgres, new Dictionary<string, string?>(ServerHost.PostedScoresRank) { ["Statistics:0"] = "Highest", ["Statistics:1"] = "Weekly" });
        var server = host.Server;
        var me = await server.DeviceLogin("device-a");
        async Task<string> Post(string statistic, object value)
        {
            // The JSON is written by hand so that a value of the wrong type can be sent: 100
            // becomes a number, while "100" keeps its quotes and reaches the server as text.
            var json = $$"""{"statistics":[{"statisticName":{{JsonSerializer.Serialize(statistic)}},"value":{{JsonSerializer.Serialize(value)}}}]}""";
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.Statistics.TrimStart('/'))
            {
                Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json"),
                Headers = { Authorization = new("Bearer", me.SessionTicket) },
            };
            using var response = await server.Http.SendAsync(request);
            return Describe((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        async Task<string> Read(string statistic)
        {
            var (status, body, _) = await Get(server, Board(statistic), me.SessionTicket);
            // A board that exists gives its scores joined by commas, so an empty board gives empty
            // text; a refused one gives its status and message. The two cannot be confused in the
            // table of cases.
            return status == 200 ? string.Join(",", JsonSerializer.Deserialize<GetLeaderboardResult>(body, BackendJson.Options)!.Leaderboard.Select(e => e.StatValue)) : Describe(status, body);
        }

        // The cases run from top to bottom against one server. The score of -5 is accepted but
        // leaves the board empty, the text "100" is refused and adds nothing, and only the number
        // 100 appears. Reading that board again at the end shows that the refused posts in between
        // left it unchanged.
        var cases = new (string Call, Func<Task<string>> Run, string Answer)[]
        {
            ("a negative first score", () => Post("Highest", -5), "200"),
            ("its board", () => Read("Highest"), ""),
            ("a score as text", () => Post("Highest", "100"), "400 statistics[0].value"),
            ("its board", () => Read("Highest"), ""),
            ("a score", () => Post("Highest", 100), "200"),
            ("a second statistic the server keeps", () => Post("Weekly", 7), "200"),
            ("its board", () => Read("Weekly"), "7"),
            ("a statistic the server does not keep", () => Post("Other", 5), "400 StatisticName: This server keeps no statistic of that name."),
            ("its board", () => Read("Other"), "400 StatisticName: This server keeps no statistic of that name."),
            ("a 51-character name", () => Post(new string('s', 51), 5), "400 StatisticName: A statistic name may be no longer than 50 characters."),
            ("the board of one", () => Read(new string('s', 51)), "400 StatisticName: A statistic name may be no longer than 50 characters."),
            ("a blank name", () => Post(" ", 5), "400 StatisticName: Every statistic needs a name."),
            ("the first board", () => Read("Highest"), "100"),
        };
        var expected = new List<string>();
        var got = new List<string>();
        foreach (var (call, run, answer) in cases)
        {
            expected.Add($"{call}: {answer}");
            got.Add($"{call}: {await run()}");
        }
        // Both lists are compared as one text, so a failure shows the answer of every case and not
        // just the first that differs.
        Assert.Equal(string.Join("\n", expected), string.Join("\n", got));

        // The table itself is read as well, because a refused name could leave a row behind that
        // no HTTP answer would show.
        await using var db = new Database(server.Options);
        var boards = await db.Read(s => s.Rows("SELECT DISTINCT name FROM board_counts ORDER BY name", r => r.GetString(0)), CancellationToken.None);
        Assert.Equal(["Highest", "Weekly"], boards);
    }

    /// <summary>
    /// Gives "200", or the status with the error details, or the status with the general message
    /// when there are no details. A key with a bracket is a JSON path and is shown without its
    /// text, as in "400 statistics[0].value"; other keys are shown with theirs, as in "400
    /// StatisticName: Every statistic needs a name."
    /// </summary>
    private static string Describe(int status, string body)
    {
        if (status == 200) return "200";
        var e = ServerHost.ErrorOf(body);
        return e.ErrorDetails is { Count: > 0 } d ? $"{status} {string.Join("; ", d.Select(kv => kv.Key + (kv.Key.Contains('[') ? "" : ": " + string.Join(", ", kv.Value))))}" : $"{status} {e.ErrorMessage}";
    }

    [Fact]
    public Task MalformedRequestsAreNamedInTheErrorShapeOnSqlite() => MalformedRequests(false);

    [PostgresFact]
    public Task MalformedRequestsAreNamedInTheErrorShapeOnPostgres() => MalformedRequests(true);

    private static async Task MalformedRequests(bool postgres)
    {
        await using var host = await EngineHost.Start(postgres);
        var server = host.Server;
        var me = await server.DeviceLogin("device-a");
        // 99999999999 is a whole number, but above the 32-bit limit of 2147483647, and must get
        // the same answer as letters do. The two padded headers lie on either side of the size
        // limit: 20480 characters are refused and 8192 pass.
        var cases = new (string Path, string? Header, string Answer)[]
        {
            (Board() + "?startPosition=abc", null, "400 StartPosition: StartPosition must be a whole number."),
            (Board() + "?maxResultsCount=ten", null, "400 MaxResultsCount: MaxResultsCount must be a whole number."),
            (Board() + "?startPosition=99999999999", null, "400 StartPosition: StartPosition must be a whole number."),
            (Board(), new string('h', 20 * 1024), "431 The request's headers are too large."),
            (Board(), new string('h', 8 * 1024), "200"),
        };
        var expected = new List<string>();
        var got = new List<string>();
        foreach (var (path, header, answer) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path.TrimStart('/')) { Headers = { Authorization = new("Bearer", me.SessionTicket) } };
            if (header != null) request.Headers.Add("X-Padding", header);
            using var response = await server.Http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            // The header's length is part of the label because the last two cases share a path;
            // the path is cut to 60 characters to keep a failure readable.
            expected.Add($"{path[..Math.Min(path.Length, 60)]} {header?.Length}: {answer}");
            got.Add($"{path[..Math.Min(path.Length, 60)]} {header?.Length}: {((int)response.StatusCode == 200 ? "200" : Describe((int)response.StatusCode, body))}");
        }
        Assert.Equal(string.Join("\n", expected), string.Join("\n", got));
    }

    [Fact]
    public Task LiveSessionsAreCappedAndExpiredOnesSweptOnSqlite() => LiveSessions(false);

    [PostgresFact]
    public Task LiveSessionsAreCappedAndExpiredOnesSweptOnPostgres() => LiveSessions(true);

    private static async Task LiveSessions(bool postgres)
    {
        // Two clocks are at work here: tickets expire by this one, which moves only when the test
        // moves it, while the sweep runs in real time.
        var clock = new ManualClock();
        await using var host = await EngineHost.Start(postgres, new Dictionary<string, string?>
        {
            ["MaxSessionsPerPlayer"] = "3",
            ["TicketHours"] = "1",
            ["SweepMinutes"] = "0.005", // every 0.3 s of real time; what expired is read from the server's clock
        }, clock);
        var server = host.Server;
        await using var db = new Database(server.Options);
        Task<long> Rows(string table) => db.Read(async s => Convert.ToInt64(await s.Scalar($"SELECT COUNT(*) FROM {table}")), CancellationToken.None);

        var tickets = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            tickets.Add((await server.DeviceLogin("device-a")).SessionTicket);
            // One second between logins gives the sessions different ages, so it is certain which
            // three are the oldest. Six seconds in all stay far below the ticket's hour.
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        for (int i = 0; i < 6; i++)
            await server.Send(HttpMethod.Post, BackendRoutes.SocialAccount, null, new SocialAccountRequest { DeviceId = "social-device", Name = "Ada" });
        // A second player shows that the cap counts per player: three sessions of device-a and one
        // of device-b make the four rows expected below.
        await server.DeviceLogin("device-b");

        // The three newest logins of device a hold; the oldest ended when the cap was passed.
        var statuses = new List<int>();
        foreach (var t in tickets) statuses.Add((await Get(server, Board(), t)).Status);
        Assert.Equal([401, 401, 401, 200, 200, 200], statuses);
        Assert.Equal(4, await Rows("sessions"));
        Assert.Equal(3, await Rows("social_tokens"));

        // Once the tickets expire by the server's clock, the sweep deletes them without anyone logging in again.
        clock.Advance(TimeSpan.FromHours(2));
        // The sweep runs on its own schedule, so the table is polled every 100 ms for up to 15
        // real seconds. Running out of time only ends the loop; the assertion after it is what
        // fails.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (await Rows("sessions") > 0 && DateTime.UtcNow < deadline) await Task.Delay(100);
        Assert.Equal(0, await Rows("sessions"));
        Assert.Equal(3, await Rows("social_tokens")); // social tokens last 60 days
        clock.Advance(TimeSpan.FromDays(61));
        deadline = DateTime.UtcNow.AddSeconds(15);
        while (await Rows("social_tokens") > 0 && DateTime.UtcNow < deadline) await Task.Delay(100);
        Assert.Equal(0, await Rows("social_tokens"));
    }
}
