using System.Security.Cryptography;
using Zephra.Contracts;

namespace Zephra.Server.Storage;

/// <summary>
/// Replays and their verification. A posted replay waits as "pending" until a worker of its build and platform
/// claims it ("claimed", with a lease and a token of its own); the worker's report, carrying that token, makes it
/// "verified" (its score then goes on the board) or "rejected". A lease that runs out puts the job back in reach of
/// the next claim, and a report whose token is no longer the job's is refused, so each replay is judged once.
/// </summary>
public sealed partial class Store
{
    private const string Waiting = "pending";
    private const string Claimed = "claimed";
    private const int MaxLabel = 100;
    private const int MaxClaim = 16;

    /// <summary>Keeps a replay posted with its claimed score; the same file posted again counts once.</summary>
    public Task<PostReplayResult> PostReplay(string playerId, string statistic, int score, string? build, string? platform, byte[] replay, CancellationToken ct)
    {
        Check(BackendRules.StatisticNameError(statistic));
        if (!Keeps(statistic)) throw new ApiException(UnknownStatistic());
        CheckDaily([new StatisticUpdate { StatisticName = statistic, Value = score }]);
        if (score < 0) throw new ApiException(PlayFabError.InvalidField("score", "A score is a whole number from 0."));
        Check(Label("build", build));
        Check(Label("platform", platform));
        if (replay.Length == 0) throw new ApiException(PlayFabError.InvalidField("replay", "The body must hold the replay file."));
        var hash = Convert.ToHexStringLower(SHA256.HashData(replay));
        return db.InTransaction(async s =>
        {
            // One round may count on two boards (a daily tower that is also a new best), each once.
            var found = await s.Rows("SELECT id, player_id, state, statistic FROM replays WHERE sha256 = @h",
                r => (Id: Long(r, 0), Player: r.GetString(1), State: r.GetString(2), Statistic: r.GetString(3)), ("@h", hash));
            // Someone else's round is not this player's score, however it was obtained.
            if (found.Exists(k => k.Player != playerId))
                throw new ApiException(new PlayFabError { Error = PlayFabErrorCode.InvalidParams, HttpCode = 409, ErrorMessage = "This replay was posted by another player." });
            if (found.Find(k => k.Statistic == statistic) is { Id: > 0 } known)
                return new PostReplayResult { ReplayId = known.Id, State = Shown(known.State), Duplicate = true };
            var id = Convert.ToInt64(await s.Scalar("""
                INSERT INTO replays (sha256, player_id, statistic, score, build, platform, body, state, posted_at)
                VALUES (@h, @player, @stat, @score, @build, @platform, @body, @state, @now) RETURNING id
                """, ("@h", hash), ("@player", playerId), ("@stat", statistic), ("@score", score), ("@build", build), ("@platform", platform),
                ("@body", replay), ("@state", Waiting), ("@now", Now.ToUnixTimeMilliseconds())));
            return new PostReplayResult { ReplayId = id, State = ReplayStates.Pending };
        }, ct);
    }

    /// <summary>The replay of a player's verified best on a board, or a 404 refusal.</summary>
    public async Task<byte[]> BestReplay(string playFabId, string statistic, CancellationToken ct)
    {
        Check(BackendRules.StatisticNameError(statistic));
        return await db.Read(async s => await s.Scalar("""
            SELECT body FROM replays WHERE player_id = @p AND statistic = @stat AND state = @verified ORDER BY score DESC, id LIMIT 1
            """, ("@p", playFabId), ("@stat", statistic), ("@verified", ReplayStates.Verified)) as byte[], ct)
            ?? throw new ApiException(new PlayFabError { Error = PlayFabErrorCode.NotFound, HttpCode = 404, ErrorMessage = "This player has no verified round on this board." });
    }

    /// <summary>Hands a worker up to <see cref="ClaimRequest.Max"/> jobs of its own build and platform, oldest first.</summary>
    public Task<ClaimResult> Claim(ClaimRequest request, CancellationToken ct)
    {
        Check(Label("worker", request.Worker));
        Check(Label("build", request.Build));
        Check(Label("platform", request.Platform));
        int max = Math.Clamp(request.Max, 1, MaxClaim);
        var lease = Secrets.NewToken();
        var until = Now.AddSeconds(options.Replays.LeaseSeconds);
        long now = Now.ToUnixTimeMilliseconds();
        return db.InTransaction(async s =>
        {
            await SeeWorker(s, request.Worker!, request.Build!, request.Platform!, Math.Max(1, request.Cores), now);
            // One statement takes the jobs: on PostgreSQL the rows another claim holds are skipped, not waited for;
            // SQLite has one writer at a time, so its claims follow one another.
            var jobs = await s.Rows($"""
                UPDATE replays SET state = @claimed, lease_token = @lease, lease_until = @until, worker = @worker, claims = claims + 1
                WHERE id IN (SELECT id FROM replays
                    WHERE build = @build AND platform = @platform AND (state = @waiting OR (state = @claimed AND lease_until < @now))
                    ORDER BY id LIMIT @max{(s.IsPostgres ? " FOR UPDATE SKIP LOCKED" : "")})
                RETURNING id, score, body
                """, r => new ReplayJob
                {
                    ReplayId = Long(r, 0),
                    Lease = lease,
                    LeaseUntil = until.UtcDateTime,
                    ClaimedScore = Int(r, 1),
                    Build = request.Build!,
                    Platform = request.Platform!,
                    Replay = Convert.ToBase64String((byte[])r.GetValue(2)),
                }, ("@claimed", Claimed), ("@lease", lease), ("@until", until.ToUnixTimeMilliseconds()), ("@worker", request.Worker), ("@build", request.Build),
                ("@platform", request.Platform), ("@waiting", Waiting), ("@now", now), ("@max", max));
            return new ClaimResult { Jobs = [.. jobs.OrderBy(j => j.ReplayId)] };
        }, ct);
    }

    /// <summary>
    /// Judges a claimed job by its worker's report: "ok" with the claimed score verifies it and puts the score on the
    /// board (where it beats the player's verified best); anything else rejects it, and the board keeps what it had.
    /// </summary>
    public Task<(ReportResult Result, string Player)> Report(ReportRequest request, CancellationToken ct)
    {
        Check(BackendRules.Required("lease", request.Lease));
        Check(Label("worker", request.Worker));
        Check(Label("verdict", request.Verdict));
        long now = Now.ToUnixTimeMilliseconds();
        return db.InTransaction(async s =>
        {
            var job = (await s.Rows("SELECT player_id, statistic, score FROM replays WHERE id = @id AND state = @claimed AND lease_token = @lease" + (s.IsPostgres ? " FOR UPDATE" : ""),
                r => (Player: r.GetString(0), Statistic: r.GetString(1), Score: Int(r, 2)), ("@id", request.ReplayId), ("@claimed", Claimed), ("@lease", request.Lease))).SingleOrDefault();
            if (job.Player == null)
                throw new ApiException(new PlayFabError { Error = PlayFabErrorCode.InvalidParams, HttpCode = 409, ErrorMessage = "This job is not held by this lease (it ran out, or the job was judged)." });
            bool verified = request.Verdict == "ok" && request.Score == job.Score;
            var state = verified ? ReplayStates.Verified : ReplayStates.Rejected;
            await s.Execute("""
                UPDATE replays SET state = @state, verdict = @verdict, played_score = @played, verify_ms = @ms, judged_at = @now,
                    verdicts = verdicts + 1, lease_token = NULL, lease_until = NULL
                WHERE id = @id
                """, ("@state", state), ("@verdict", Truncate(request.Detail is { Length: > 0 } d ? $"{request.Verdict}: {d}" : request.Verdict!, 500)),
                ("@played", request.Score), ("@ms", Math.Max(0, request.Ms)), ("@now", now), ("@id", request.ReplayId));
            if (verified) await KeepBest(s, job.Player, job.Statistic, job.Score);
            await s.Execute("UPDATE replay_workers SET verified = verified + @n, last_seen = @now WHERE worker = @w", ("@n", verified ? 1 : 0), ("@now", now), ("@w", request.Worker));
            return (new ReportResult { State = state }, job.Player);
        }, ct);
    }

    /// <summary>The queue and the workers, as the status call and the metrics show them.</summary>
    public Task<QueueStatus> QueueStatus(CancellationToken ct)
    {
        long now = Now.ToUnixTimeMilliseconds();
        return db.Read(async s =>
        {
            var counts = (await s.Rows("SELECT state, COUNT(*), MIN(posted_at) FROM replays GROUP BY state",
                r => (State: r.GetString(0), Count: Long(r, 1), Oldest: Long(r, 2)), [])).ToDictionary(c => c.State);
            long Count(string state) => counts.TryGetValue(state, out var c) ? c.Count : 0;
            var waiting = counts.Values.Where(c => c.State is Waiting or Claimed).ToList();
            // Each job keeps one core busy for its time: jobs over busy seconds is the rate one core reaches.
            var recent = (await s.Rows("SELECT COUNT(*), COALESCE(SUM(verify_ms), 0) FROM replays WHERE judged_at > @since",
                r => (Jobs: Long(r, 0), Ms: Long(r, 1)), ("@since", now - 60_000)))[0];
            var workers = await s.Rows("SELECT worker, build, platform, cores, last_seen, verified FROM replay_workers ORDER BY worker", r => new WorkerStatus
            {
                Worker = r.GetString(0),
                Build = r.GetString(1),
                Platform = r.GetString(2),
                Cores = Int(r, 3),
                LastSeen = DateTimeOffset.FromUnixTimeMilliseconds(Long(r, 4)).UtcDateTime,
                Verified = Long(r, 5),
            });
            return new QueueStatus
            {
                Pending = Count(Waiting) + Count(Claimed),
                Verified = Count(ReplayStates.Verified),
                Rejected = Count(ReplayStates.Rejected),
                OldestPendingSeconds = waiting.Count == 0 ? 0 : Math.Max(0, (now - waiting.Min(c => c.Oldest)) / 1000.0),
                PerCorePerSecond = recent.Ms == 0 ? 0 : recent.Jobs / (recent.Ms / 1000.0),
                Workers = workers,
            };
        }, ct);
    }

    /// <summary>
    /// The asking player's best that does not rank: a replay still waiting, or a score posted without one, when it
    /// beats their verified entry. Null when there is none, or when the board ranks every posted score.
    /// </summary>
    public Task<PlayerClaim?> OwnClaim(string playerId, string statistic, CancellationToken ct)
    {
        if (!options.Replays.Required) return Task.FromResult<PlayerClaim?>(null);
        return db.Read(async s =>
        {
            var row = (await s.Rows("""
                SELECT (SELECT value FROM statistics WHERE player_id = @p AND name = @stat),
                       (SELECT MAX(score) FROM replays WHERE player_id = @p AND statistic = @stat AND state IN (@waiting, @claimed)),
                       (SELECT value FROM unverified_scores WHERE player_id = @p AND name = @stat)
                """, r => (Verified: r.IsDBNull(0) ? (int?)null : Int(r, 0), Pending: r.IsDBNull(1) ? (int?)null : Int(r, 1), Posted: r.IsDBNull(2) ? (int?)null : Int(r, 2)),
                ("@p", playerId), ("@stat", statistic), ("@waiting", Waiting), ("@claimed", Claimed)))[0];
            PlayerClaim? claim = null;
            // A round on its way counts as pending even when the same score was posted on its own too.
            if (row.Pending is int p) claim = new PlayerClaim { StatValue = p, State = ReplayStates.Pending };
            if (row.Posted is int u && (claim == null || u > claim.StatValue)) claim = new PlayerClaim { StatValue = u, State = ReplayStates.Unverified };
            return claim != null && (row.Verified is not int v || claim.StatValue > v) ? claim : null;
        }, ct);
    }

    /// <summary>The unverified best the player posted without a replay; it never reaches the board.</summary>
    private async Task KeepUnverified(Session s, string playerId, string name, int value) =>
        await s.Execute("""
            INSERT INTO unverified_scores (player_id, name, value, updated_at) VALUES (@p, @name, @value, @now)
            ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
            WHERE excluded.value > unverified_scores.value
            """, ("@p", playerId), ("@name", name), ("@value", value), ("@now", NowText));

    private static async Task SeeWorker(Session s, string worker, string build, string platform, int cores, long now) =>
        await s.Execute("""
            INSERT INTO replay_workers (worker, build, platform, cores, last_seen) VALUES (@w, @b, @p, @c, @now)
            ON CONFLICT (worker) DO UPDATE SET build = excluded.build, platform = excluded.platform, cores = excluded.cores, last_seen = excluded.last_seen
            """, ("@w", worker), ("@b", build), ("@p", platform), ("@c", cores), ("@now", now));

    private static string Shown(string state) => state is Waiting or Claimed ? ReplayStates.Pending : state;

    private static PlayFabError? Label(string field, string? value) =>
        string.IsNullOrWhiteSpace(value) ? PlayFabError.InvalidField(field, $"The {field} field is required.")
        : value.Length > MaxLabel || value.Any(char.IsControl) ? PlayFabError.InvalidField(field, $"The {field} field holds at most {MaxLabel} visible characters.")
        : null;

    private static string Truncate(string text, int max) => text.Length <= max ? text : text[..max];
}
