/*
 * Exercises the replay queue over HTTP from both ends: players post rounds under a session ticket,
 * workers claim them under a key and report a verdict, and the boards are read back to see what
 * ranks. Start builds one configured server, while the two-instance test builds its own pair so
 * that they share a database. PostReplay, Board and Counts turn calls into plain values that can
 * be compared, and the nested Worker speaks for the other side. A job has to be claimed before it
 * is reported, because the report returns the lease that came with the claim. Tests about time
 * move a ManualClock themselves.
 */
using System.Diagnostics.Metrics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Zephra.Contracts;
using Zephra.Server;
using Zephra.Server.Storage;

namespace Server.Tests;

/// <summary>
/// Scores that rank only once a worker has played their replay again: posting, the queue, the workers' claims and
/// reports, and what the boards show, each on SQLite and on PostgreSQL. The server never reads a replay itself,
/// so the files here are a few bytes of their own; the rounds played again are the game's tests' business.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Start gives the server this key and Worker sends it in a header. It has to contain
    /// lower-case letters, because one refused case in WorkerCallsNeedTheWorkerKey is this key in
    /// upper case.
    /// </summary>
    private const string Key = "worker-key-for-tests-3b9d";
    /// <summary>
    /// The plus sign earns its place: PostReplay puts the build in a query string, where a bare
    /// plus reads as a space, while a worker sends it in JSON. The two match only if the query
    /// value is escaped.
    /// </summary>
    private const string Build = "1.0.0+test";
    private const string Platform = "linux-x64";

    /// <summary>
    /// One run per value: false leads Start to a null connection string and so to SQLite, true to a
    /// PostgreSQL database. Where PostgreSQL is skipped the true row is left out, and the theories
    /// still run on SQLite.
    /// </summary>
    public static TheoryData<bool> Engines => Postgres.Skipped ? new(false) : new(false, true);

    /// <summary>
    /// Returns the server and, for PostgreSQL, the database made for it; Db is null on SQLite. The
    /// caller owns both and has to dispose them, the server first.
    /// </summary>
    private static async Task<(ServerHost Server, TestDatabase? Db)> Start(bool postgres, ManualClock? clock = null, IDictionary<string, string?>? settings = null)
    {
        var db = postgres ? await Postgres.Create() : null;
        var all = new Dictionary<string, string?> { ["Replays:WorkerKey"] = Key, ["Replays:LeaseSeconds"] = "60" };
        // Laid over the defaults, so a caller's value wins: the key test passes an empty WorkerKey
        // to take the default one away.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        return (await ServerHost.Start(db?.ConnectionString, all, clock), db);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task OnlyVerifiedScoresRankForOthersAndARejectedReplayLeavesTheBestStanding(bool postgres)
    {
        var (server, db) = await Start(postgres);
        // Locals are disposed in reverse order of declaration, so naming the database first lets
        // the server stop before its database goes. On SQLite db is null, which await using skips.
        await using var _ = db;
        await using var __ = server;
        var cheat = await server.DeviceLogin("cheat");
        var ada = await server.DeviceLogin("ada");
        var bob = await server.DeviceLogin("bob");

        // A score posted without a replay (the login menu's field, or any HTTP client) is kept, but not ranked.
        Assert.Equal(200, (await server.Send(HttpMethod.Post, BackendRoutes.Statistics, cheat.SessionTicket, Stat(99999))).Status);
        Assert.Equal(202, (await PostReplay(server, ada.SessionTicket, 40, Bytes("ada-40"))).Status);
        // A plain post of the same 40 must not replace the claim that the replay opened: ada's
        // board below still says pending, where cheat's says unverified.
        Assert.Equal(200, (await server.Send(HttpMethod.Post, BackendRoutes.Statistics, ada.SessionTicket, Stat(40))).Status);

        // Three views of one state: bob has posted nothing and sees neither a row nor a claim,
        // while cheat and ada see their own claim and not the other's.
        Assert.Equal("[]", await Board(server, bob.SessionTicket));
        Assert.Equal("[] claim unverified 99999", await Board(server, cheat.SessionTicket));
        Assert.Equal("[] claim pending 40", await Board(server, ada.SessionTicket));

        var worker = new Worker(server);
        // Asking for four and getting one shows that cheat's 99999 made no job; a score without a
        // replay leaves a worker nothing to play.
        var job = Assert.Single((await worker.Claim(4)).Jobs);
        Assert.Equal((40, Convert.ToBase64String(Bytes("ada-40"))), (job.ClaimedScore, job.Replay));
        Assert.Equal(ReplayStates.Verified, (await worker.Report(job, "ok", 40)).Body);

        // Positions count from zero, so the leader's row starts with 0.
        var board = $"[0 {ada.PlayFabId} 40]";
        Assert.Equal(board, await Board(server, bob.SessionTicket));
        Assert.Equal(board, await Board(server, ada.SessionTicket));
        Assert.Equal(board + " claim unverified 99999", await Board(server, cheat.SessionTicket));
        // Cheat has no friends here and no ranked score, so both boards come back without rows,
        // yet the claim is still shown to its owner.
        foreach (var route in new[] { BackendRoutes.FriendLeaderboard, BackendRoutes.LeaderboardAroundPlayer })
            Assert.Equal("[] claim unverified 99999", await Board(server, cheat.SessionTicket, route));

        // A replay whose score was edited plays to another score (or not at all): rejected, and the best stands.
        foreach (var (claimed, verdict, played) in new[] { (75, "mismatch", 12), (80, "ok", 40), (90, "invalid", 0) })
        {
            Assert.Equal(202, (await PostReplay(server, ada.SessionTicket, claimed, Bytes($"ada-edited-{claimed}"))).Status);
            Assert.Equal($"{board} claim pending {claimed}", await Board(server, ada.SessionTicket));
            var edited = Assert.Single((await worker.Claim(4)).Jobs);
            Assert.Equal(ReplayStates.Rejected, (await worker.Report(edited, verdict, played)).Body);
        }
        // After the rejections no claim is left on ada's line, and the verified 40 stands as it
        // did before them.
        Assert.Equal(board, await Board(server, ada.SessionTicket));
        Assert.Equal(board, await Board(server, bob.SessionTicket));

        // Anyone logged in can download the replay of a verified best; an unverified one has none.
        Assert.Equal(Bytes("ada-40"), await Download(server, bob.SessionTicket, ada.PlayFabId));
        Assert.Equal(404, (await server.Send(HttpMethod.Get, ReplayRoutes.Best.Replace("{playFabId}", cheat.PlayFabId), bob.SessionTicket)).Status);
        Assert.Equal(401, (await server.Send(HttpMethod.Get, ReplayRoutes.Best.Replace("{playFabId}", ada.PlayFabId), null)).Status);
    }

    /// <summary>
    /// Identical bytes from the same player for the same statistic are one replay: the first post
    /// answers 202, the repeat 200 with the same id and Duplicate set. From another player the same
    /// bytes answer 409, so a downloaded replay cannot be posted as one's own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AReplayPostedTwiceCountsOnceAndCannotBeTakenByAnotherPlayer(bool postgres)
    {
        var (server, db) = await Start(postgres);
        await using var _ = db;
        await using var __ = server;
        var ada = await server.DeviceLogin("ada");
        var bob = await server.DeviceLogin("bob");
        var first = await PostReplay(server, ada.SessionTicket, 30, Bytes("round"));
        var again = await PostReplay(server, ada.SessionTicket, 30, Bytes("round"));
        Assert.Equal((202, 200), (first.Status, again.Status));
        var (a, b) = (Result(first.Body), Result(again.Body));
        Assert.Equal((a.ReplayId, ReplayStates.Pending, false, true), (b.ReplayId, b.State, a.Duplicate, b.Duplicate));

        var stolen = await PostReplay(server, bob.SessionTicket, 30, Bytes("round"));
        Assert.Equal(409, stolen.Status);

        var worker = new Worker(server);
        var job = Assert.Single((await worker.Claim(16)).Jobs);
        await worker.Report(job, "ok", 30);
        // A judged replay must not return to the queue. Posting it again reports the verdict
        // already reached and makes no new job, which the second empty claim and the count of one
        // verified replay confirm.
        Assert.Empty((await worker.Claim(16)).Jobs);
        var posted = Result((await PostReplay(server, ada.SessionTicket, 30, Bytes("round"))).Body);
        Assert.Equal((ReplayStates.Verified, true), (posted.State, posted.Duplicate));
        Assert.Empty((await worker.Claim(16)).Jobs);
        Assert.Equal((0, 1, 0), await Counts(server));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ADailyRoundThatIsAlsoABestCountsOnItsDaysBoardAndOnTheBestOnceEach(bool postgres)
    {
        var (server, db) = await Start(postgres);
        await using var _ = db;
        await using var __ = server;
        var ada = await server.DeviceLogin("ada");
        // No ManualClock is passed to Start in this test, so the day is taken from the real UTC
        // time.
        var daily = DailyTowers.Statistic(DailyTowers.Day(DateTimeOffset.UtcNow));
        var round = Bytes("daily round");
        Assert.Equal(202, (await PostReplay(server, ada.SessionTicket, 25, round)).Status);
        // The same bytes by the same player answer 202 again because the statistic differs, so a
        // duplicate is judged per statistic. The third post repeats both bytes and statistic and
        // gets 200.
        Assert.Equal(202, (await PostReplay(server, ada.SessionTicket, 25, round, statistic: daily)).Status);
        Assert.Equal(200, (await PostReplay(server, ada.SessionTicket, 25, round, statistic: daily)).Status);

        var worker = new Worker(server);
        var jobs = (await worker.Claim(16)).Jobs;
        // Three posts make two jobs, one per statistic. Each is reported on its own, and each
        // board then shows the 25 once.
        Assert.Equal(2, jobs.Count);
        foreach (var job in jobs) await worker.Report(job, "ok", 25);
        Assert.Equal($"[0 {ada.PlayFabId} 25]", await Board(server, ada.SessionTicket, statistic: daily));
        Assert.Equal($"[0 {ada.PlayFabId} 25]", await Board(server, ada.SessionTicket));
    }

    /// <summary>
    /// Start sets the lease to 60 seconds, and the clock steps around that edge: after 59 seconds
    /// the job is still held, after 61 another worker can claim it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ADeadWorkersJobComesBackAfterItsLeaseAndIsJudgedOnce(bool postgres)
    {
        var clock = new ManualClock();
        var (server, db) = await Start(postgres, clock);
        await using var _ = db;
        await using var __ = server;
        var ada = await server.DeviceLogin("ada");
        await PostReplay(server, ada.SessionTicket, 12, Bytes("long round"));
        var (dead, alive) = (new Worker(server, "dead"), new Worker(server, "alive"));

        var held = Assert.Single((await dead.Claim(1)).Jobs);
        Assert.Empty((await alive.Claim(1)).Jobs);
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Empty((await alive.Claim(1)).Jobs);
        clock.Advance(TimeSpan.FromSeconds(2));
        var retaken = Assert.Single((await alive.Claim(1)).Jobs);
        Assert.Equal(held.ReplayId, retaken.ReplayId);

        // The first worker coming back late is told the job is no longer its own.
        Assert.Equal(409, (await dead.Report(held, "ok", 12)).Status);
        // The first report under the current lease is accepted. Repeating it answers 409, so a
        // retried report cannot judge the replay a second time.
        Assert.Equal((200, ReplayStates.Verified), await alive.Report(retaken, "ok", 12));
        Assert.Equal(409, (await alive.Report(retaken, "ok", 12)).Status);
        // Opens the server's own database through its options, since the claim and verdict columns
        // are checked in the table itself.
        await using var store = new Database(server.Options);
        // GetValue with Convert takes whatever integer type the engine's driver returns, so one
        // query serves both SQLite and PostgreSQL.
        var judged = await store.Read(s => s.Rows("SELECT claims, verdicts FROM replays", r => (Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)))), CancellationToken.None);
        // Two claims, one by each worker, but one verdict although Report was called three times:
        // the two refused reports left no trace in the count.
        Assert.Equal([(2, 1)], judged);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AReplayWaitsForAWorkerOfItsBuildAndPlatform(bool postgres)
    {
        var (server, db) = await Start(postgres);
        await using var _ = db;
        await using var __ = server;
        var ada = await server.DeviceLogin("ada");
        await PostReplay(server, ada.SessionTicket, 5, Bytes("old build"), build: "0.9.0");
        await PostReplay(server, ada.SessionTicket, 6, Bytes("arm"), platform: "linux-arm64");
        await PostReplay(server, ada.SessionTicket, 7, Bytes("ours"));

        // Room for 16 jobs still yields one, since the other two replays belong to another build
        // or platform. They are not used up by this claim either, as the next two workers find
        // them waiting.
        Assert.Equal([7], (await new Worker(server).Claim(16)).Jobs.Select(j => j.ClaimedScore));
        Assert.Equal([5], (await new Worker(server, build: "0.9.0").Claim(16)).Jobs.Select(j => j.ClaimedScore));
        Assert.Equal([6], (await new Worker(server, platform: "linux-arm64").Claim(16)).Jobs.Select(j => j.ClaimedScore));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task WorkerCallsNeedTheWorkerKey(bool postgres)
    {
        var (server, db) = await Start(postgres);
        await using var _ = db;
        await using var __ = server;
        var ada = await server.DeviceLogin("ada");
        await PostReplay(server, ada.SessionTicket, 5, Bytes("r"));
        // The wrong keys are near misses: a changed last character, another case, a missing last
        // character. A check that ignored case or compared a prefix would let one of them through.
        var cases = new (string? Key, string? Bearer, int Status)[]
        {
            (null, null, 401),
            ("", null, 401),
            ("worker-key-for-tests-3b9e", null, 401),
            (Key.ToUpperInvariant(), null, 401),
            (Key[..^1], null, 401),
            (null, ada.SessionTicket, 401), // a player's ticket is not a worker's key
            (Key, null, 200),
        };
        foreach (var (key, bearer, status) in cases)
            foreach (var (method, route, body) in new (HttpMethod, string, object?)[]
            {
                (HttpMethod.Post, ReplayRoutes.Claim, new ClaimRequest { Worker = "w", Build = Build, Platform = Platform }),
                (HttpMethod.Get, ReplayRoutes.Status, null),
            })
            {
                using var request = new HttpRequestMessage(method, route.TrimStart('/'));
                // The body is held as object, so its runtime type is passed to make the serializer
                // write the request's own properties.
                if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
                // A null key sends no header at all, while the empty key sends the header with no
                // value, so absent and empty are tested apart.
                if (key != null) request.Headers.TryAddWithoutValidation(ReplayRoutes.KeyHeader, key);
                if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
                using var response = await server.Http.SendAsync(request);
                Assert.True(status == (int)response.StatusCode, $"{route} with key '{key}': {(int)response.StatusCode}");
            }
        // The unkeyed claims took nothing: the keyed one above holds the only job.
        Assert.Equal((1, 0, 0), await Counts(server));

        // A server given no key refuses every worker.
        var (keyless, db2) = await Start(postgres, settings: new Dictionary<string, string?> { ["Replays:WorkerKey"] = "" });
        await using var ___ = db2;
        await using var ____ = keyless;
        // The refusal is checked only where the environment variable named by KeyVariable is unset
        // or empty. Status suits the check because it returns the code as it is, whereas
        // Worker.Claim fails the test on anything but 200.
        if (Environment.GetEnvironmentVariable(ReplayRoutes.KeyVariable) is not { Length: > 0 })
            Assert.Equal(401, (await new Worker(keyless).Status()).Status);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AReplayIsSizeCapped(bool postgres)
    {
        var (server, db) = await Start(postgres);
        await using var _ = db;
        await using var __ = server;
        var ada = await server.DeviceLogin("ada");
        // The cap is inclusive: 65,536 bytes are accepted and 65,537 refused with 413. An empty
        // body is a bad request, 400, and not a size refusal.
        var cases = new (int Length, int Status)[] { (0, 400), (1, 202), (64 * 1024, 202), (64 * 1024 + 1, 413), (1 << 20, 413) };
        foreach (var (length, status) in cases)
        {
            var body = new byte[length];
            // Seeding with the length gives the same bytes on each run, so a failure can be
            // repeated.
            new Random(length).NextBytes(body);
            var (got, text) = await PostReplay(server, ada.SessionTicket, 3, body);
            Assert.True(got == status, $"{length} bytes: {got} {text}");
        }
        // Of the five posts, the 1 byte and 64 KiB ones were kept. They claim the same score of 3
        // and still count as two replays.
        Assert.Equal((2, 0, 0), await Counts(server));
    }

    [PostgresFact]
    public async Task ManyWorkersOnTwoInstancesTakeEachJobOnce()
    {
        await using var db = await Postgres.Create();
        // All 300 posts come from one address under one ticket, so both limits are lifted far out
        // of reach; a 429 would otherwise fail the test for a reason that has nothing to do with
        // claims.
        var settings = new Dictionary<string, string?> { ["Replays:WorkerKey"] = Key, ["RateLimit:PerAddress"] = "1000000", ["RateLimit:PerTicket"] = "1000000" };
        await using var one = await ServerHost.Start(db.ConnectionString, settings);
        await using var two = await ServerHost.Start(db.ConnectionString, settings);
        var ada = await one.DeviceLogin("ada");
        const int count = 300;
        for (int i = 0; i < count; i++) Assert.Equal(202, (await PostReplay(i % 2 == 0 ? one : two, ada.SessionTicket, i, Bytes($"r{i}"))).Status);

        // Filled from eight workers at once, hence a concurrent collection; a plain list could
        // lose entries and look like a lost job.
        var taken = new System.Collections.Concurrent.ConcurrentBag<long>();
        await Parallel.ForEachAsync(Enumerable.Range(0, 8), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (w, _) =>
        {
            var worker = new Worker(w % 2 == 0 ? one : two, $"w{w}");
            // Each worker takes batches of up to three and stops at the first empty one. Nothing
            // is posted any more at this point, so an empty batch ends its work.
            while ((await worker.Claim(3)).Jobs is { Count: > 0 } jobs)
                foreach (var job in jobs)
                {
                    taken.Add(job.ReplayId);
                    Assert.Equal(200, (await worker.Report(job, "ok", job.ClaimedScore)).Status);
                }
        });
        // Both checks are needed: if one job were lost and another taken twice, the count would
        // still be 300, but only 299 ids would be distinct.
        Assert.Equal(count, taken.Count);
        Assert.Equal(count, taken.Distinct().Count());
        Assert.Equal((0, count, 0), await Counts(one));
        // Scores run from 0 to 299 and the board keeps a player's best, so one row with 299
        // remains, read through the second instance.
        Assert.Equal($"[0 {ada.PlayFabId} {count - 1}]", await Board(two, ada.SessionTicket));
    }

    [Fact]
    public async Task TheQueueIsMeasuredOnTheServersMeter()
    {
        var clock = new ManualClock();
        var (server, _) = await Start(false, clock);
        await using var __ = server;
        var seen = new Dictionary<string, double>();
        using var listener = new MeterListener();
        var factory = server.Services.GetRequiredService<IMeterFactory>();
        listener.InstrumentPublished = (instrument, l) =>
        {
            // A MeterListener hears the whole process, and another test's server may publish a
            // meter of the same name. The scope is the factory that made the meter, so comparing
            // it keeps the readings to this server.
            if (instrument.Meter.Name == ReplayMetrics.MeterName && instrument.Meter.Scope == factory) l.EnableMeasurementEvents(instrument);
        };
        // Counters add up; a gauge is its last reading.
        listener.SetMeasurementEventCallback<long>((i, v, _, _) => seen[i.Name] = i is ObservableInstrument<long> ? v : seen.GetValueOrDefault(i.Name) + v);
        // Doubles overwrite too, so a duration entry holds the last one recorded and not a sum:
        // 250 and then 750 leaves 750.
        listener.SetMeasurementEventCallback<double>((i, v, _, _) => seen[i.Name] = v);
        listener.Start();

        var ada = await server.DeviceLogin("ada");
        for (int i = 0; i < 3; i++) await PostReplay(server, ada.SessionTicket, i, Bytes($"m{i}"));
        // Repeats the first replay, so four posts are sent but the posted counter must read 3.
        await PostReplay(server, ada.SessionTicket, 0, Bytes("m0"));
        clock.Advance(TimeSpan.FromSeconds(90));
        var worker = new Worker(server);
        // Claims two of three on purpose: the one left waiting gives the queue a depth of 1 and,
        // after the clock's step, an age of 90 seconds.
        var jobs = (await worker.Claim(2)).Jobs;
        await worker.Report(jobs[0], "ok", jobs[0].ClaimedScore, ms: 250);
        await worker.Report(jobs[1], "mismatch", 99, ms: 750);
        var status = JsonSerializer.Deserialize<QueueStatus>((await worker.Status()).Body, BackendJson.Options)!;
        // Observable instruments report only when polled, so this has to follow the reports;
        // otherwise depth, age and rate would be missing from seen.
        listener.RecordObservableInstruments();

        // The rate of 2.0 fits two judged replays over 250 + 750 ms of work, which is 2 in one
        // second. The rejected replay counts in it as well, since one verified replay in 250 ms
        // would give 4.
        Assert.Equal((1L, 1L, 1L, 90.0, 2.0), (status.Pending, status.Verified, status.Rejected, status.OldestPendingSeconds, status.PerCorePerSecond));
        Assert.Equal(("w", 1L), (status.Workers.Single().Worker, status.Workers.Single().Verified));
        Assert.Equal(3, seen["zephra.replays.posted"]);
        Assert.Equal(2, seen["zephra.replays.judged"]);
        Assert.Equal(750, seen["zephra.replays.verify.duration"]);
        Assert.Equal(1, seen["zephra.replays.queue.depth"]);
        Assert.Equal(90, seen["zephra.replays.oldest_pending.age"]);
        Assert.Equal(2, seen["zephra.replays.verified.rate_per_core"]);
    }

    // ---- helpers ----

    private static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes("ZRPL" + text);

    private static UpdatePlayerStatisticsRequest Stat(int value) => new() { Statistics = [new() { StatisticName = "Highest", Value = value }] };

    private static PostReplayResult Result(string body) => JsonSerializer.Deserialize<PostReplayResult>(body, BackendJson.Options)!;

    /// <summary>
    /// Sends the replay as the raw body and what is claimed about it in the query string. It checks
    /// nothing itself and returns the status and text, so callers can test refusals as well as
    /// accepted posts.
    /// </summary>
    private static async Task<(int Status, string Body)> PostReplay(ServerHost server, string ticket, int score, byte[] replay, string build = Build, string platform = Platform, string statistic = "Highest")
    {
        // Trimming the slash makes the route relative to the client's base address. The build is
        // escaped because its plus sign would otherwise arrive as a space, and no worker's build
        // would match it.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{ReplayRoutes.Post.TrimStart('/')}?statistic={statistic}&score={score}&build={Uri.EscapeDataString(build)}&platform={platform}");
        request.Content = new ByteArrayContent(replay);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await server.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static async Task<byte[]> Download(ServerHost server, string ticket, string playFabId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ReplayRoutes.Best.Replace("{playFabId}", playFabId).TrimStart('/') + "?statistic=Highest");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>A board as one line: "[position player value, …]", then the asking player's claim when there is one.</summary>
    private static async Task<string> Board(ServerHost server, string ticket, string route = BackendRoutes.Leaderboard, string statistic = "Highest")
    {
        var (status, body) = await server.Send(HttpMethod.Get, BackendRoutes.With(route, statistic) + "?startPosition=0&maxResultsCount=10", ticket);
        Assert.True(status == 200, body);
        var page = JsonSerializer.Deserialize<GetLeaderboardResult>(body, BackendJson.Options)!;
        var rows = "[" + string.Join(", ", page.Leaderboard.Select(e => $"{e.Position} {e.PlayFabId} {e.StatValue}")) + "]";
        // Without a claim the line is the rows alone, "[]" for an empty board; with one it reads,
        // for example, "[] claim pending 40".
        return page.Claim is { } c ? $"{rows} claim {c.State} {c.StatValue}" : rows;
    }

    /// <summary>Replays (pending, verified, rejected), as the status call counts them.</summary>
    private static async Task<(long, long, long)> Counts(ServerHost server)
    {
        var status = JsonSerializer.Deserialize<QueueStatus>((await new Worker(server).Status()).Body, BackendJson.Options)!;
        return (status.Pending, status.Verified, status.Rejected);
    }

    /// <summary>A verification worker as the server sees one: its key, build and platform on every call.</summary>
    private sealed class Worker(ServerHost server, string name = "w", string build = Build, string platform = Platform)
    {
        /// <summary>
        /// Claims up to max jobs for this worker's build and platform and fails the test on any
        /// status but 200, so it suits calls that are meant to succeed; an empty queue gives an
        /// empty Jobs.
        /// </summary>
        public async Task<ClaimResult> Claim(int max)
        {
            var (status, body) = await Send(HttpMethod.Post, ReplayRoutes.Claim, new ClaimRequest { Worker = name, Build = build, Platform = platform, Max = max });
            Assert.True(status == 200, body);
            return JsonSerializer.Deserialize<ClaimResult>(body, BackendJson.Options)!;
        }

        /// <summary>
        /// Returns the lease taken from the job, which is how the server tells the current holder
        /// from a late one. Body means two things: the replay's new state on 200, the raw error
        /// text otherwise.
        /// </summary>
        public async Task<(int Status, string Body)> Report(ReplayJob job, string verdict, int score, long ms = 100)
        {
            var (status, body) = await Send(HttpMethod.Post, ReplayRoutes.Report, new ReportRequest { ReplayId = job.ReplayId, Lease = job.Lease, Worker = name, Verdict = verdict, Score = score, Ms = ms });
            return (status, status == 200 ? JsonSerializer.Deserialize<ReportResult>(body, BackendJson.Options)!.State : body);
        }

        public Task<(int Status, string Body)> Status() => Send(HttpMethod.Get, ReplayRoutes.Status, null);

        private async Task<(int, string)> Send(HttpMethod method, string route, object? body)
        {
            using var request = new HttpRequestMessage(method, route.TrimStart('/'));
            if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
            // Goes on each call of this class with no session ticket beside it, as the key alone
            // identifies a worker.
            request.Headers.TryAddWithoutValidation(ReplayRoutes.KeyHeader, Key);
            using var response = await server.Http.SendAsync(request);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
    }
}
