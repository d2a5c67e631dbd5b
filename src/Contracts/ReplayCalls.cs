namespace Zephra.Contracts;

/// <summary>
/// The calls of the board's verification: a player posts a best round's replay beside its score, workers that hold
/// the worker key take the waiting replays, play them again and report what they saw. Only what a worker saw
/// played ranks on the boards.
/// </summary>
public static class ReplayRoutes
{
    /// <summary>POST, the replay file as the body (application/octet-stream); query: statistic, score, build, platform.</summary>
    public const string Post = "/v1/player/replays";

    /// <summary>GET: the replay of a player's verified best on a board, as application/octet-stream.</summary>
    public const string Best = "/v1/replays/{playFabId}/best";

    public const string Claim = "/v1/worker/claim";
    public const string Report = "/v1/worker/report";
    public const string Status = "/v1/worker/status";

    /// <summary>The header that carries the worker key on the worker calls.</summary>
    public const string KeyHeader = "Zephra-Worker-Key";

    /// <summary>Where both the server and its workers read the worker key from.</summary>
    public const string KeyVariable = "ZEPHRA_WORKER_KEY";
}

/// <summary>Where a posted score stands on the way to the board.</summary>
public static class ReplayStates
{
    /// <summary>Waiting for (or being played by) a worker.</summary>
    public const string Pending = "pending";

    /// <summary>Played again and found as claimed: it ranks.</summary>
    public const string Verified = "verified";

    /// <summary>Played again and found otherwise (or unreadable): it never ranks.</summary>
    public const string Rejected = "rejected";

    /// <summary>Posted without a replay: kept for the player's own row only.</summary>
    public const string Unverified = "unverified";
}

public sealed class PostReplayResult
{
    public long ReplayId { get; init; }

    public string State { get; init; } = "";

    /// <summary>True when this replay had been posted before: it is counted once.</summary>
    public bool Duplicate { get; init; }
}

/// <summary>A player's own claim that does not rank (yet): shown on their own row with its mark.</summary>
public sealed class PlayerClaim
{
    public int StatValue { get; init; }

    /// <summary><see cref="ReplayStates.Pending"/> or <see cref="ReplayStates.Unverified"/>.</summary>
    public string State { get; init; } = "";
}

public sealed class ClaimRequest
{
    /// <summary>A name for the worker, for the status page (host and process, say).</summary>
    public string? Worker { get; set; }

    /// <summary>The game build the worker plays; only replays of this build are handed to it.</summary>
    public string? Build { get; set; }

    public string? Platform { get; set; }

    /// <summary>How many jobs to take at once (1 to 16).</summary>
    public int Max { get; set; } = 1;

    /// <summary>Cores the worker verifies with, for the throughput figures.</summary>
    public int Cores { get; set; } = 1;
}

public sealed class ReplayJob
{
    public long ReplayId { get; init; }

    /// <summary>The claim's own token: the report must carry it, so a job whose lease ran out and went to another worker is not judged twice.</summary>
    public string Lease { get; init; } = "";

    public DateTime LeaseUntil { get; init; }

    public int ClaimedScore { get; init; }

    public string Build { get; init; } = "";

    public string Platform { get; init; } = "";

    /// <summary>The replay file, base64.</summary>
    public string Replay { get; init; } = "";
}

public sealed class ClaimResult
{
    public List<ReplayJob> Jobs { get; init; } = new();
}

public sealed class ReportRequest
{
    public long ReplayId { get; set; }

    public string? Lease { get; set; }

    public string? Worker { get; set; }

    /// <summary>What playing it again said: "ok", "mismatch" or "invalid".</summary>
    public string? Verdict { get; set; }

    /// <summary>The score the round reached when played again.</summary>
    public int Score { get; set; }

    /// <summary>How long playing it again took, in milliseconds.</summary>
    public long Ms { get; set; }

    public string? Detail { get; set; }
}

public sealed class ReportResult
{
    public string State { get; init; } = "";
}

public sealed class WorkerStatus
{
    public string Worker { get; init; } = "";

    public string Build { get; init; } = "";

    public string Platform { get; init; } = "";

    public int Cores { get; init; }

    public DateTime LastSeen { get; init; }

    public long Verified { get; init; }
}

public sealed class QueueStatus
{
    /// <summary>Replays waiting or being played.</summary>
    public long Pending { get; init; }

    public long Verified { get; init; }

    public long Rejected { get; init; }

    /// <summary>Seconds the oldest waiting replay has waited (0 when none waits).</summary>
    public double OldestPendingSeconds { get; init; }

    /// <summary>Replays verified per second per worker core, over the reports of the last minute.</summary>
    public double PerCorePerSecond { get; init; }

    public List<WorkerStatus> Workers { get; init; } = new();
}
