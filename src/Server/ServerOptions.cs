using Microsoft.Extensions.Configuration;

namespace Zephra.Server;

/// <summary>
/// The server's settings, from appsettings.json, environment variables "ZEPHRA_SERVER_…" (for example
/// ZEPHRA_SERVER_POSTGRES, ZEPHRA_SERVER_RATELIMIT__PERADDRESS) and the command line (--data-dir, --urls, --Key=value).
/// </summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>The one statistic the game posts: each player's best score.</summary>
    public const string DefaultStatistic = "Highest";

    /// <summary>Folder of the SQLite database when no PostgreSQL connection string is given.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>An Npgsql connection string; when set, the board lives in PostgreSQL. A secret: never logged.</summary>
    public string? Postgres { get; set; }

    /// <summary>When set, logins must name this title; otherwise any non-empty title id is served.</summary>
    public string? TitleId { get; set; }

    /// <summary>How long a session ticket stays valid.</summary>
    public double TicketHours { get; set; } = 24;

    /// <summary>How long an access token of the server's social network stays valid.</summary>
    public double SocialTokenDays { get; set; } = 60;

    public int MaxFriends { get; set; } = 200;

    /// <summary>The statistics the game posts; the server keeps boards of these and refuses any other name.</summary>
    public List<string> Statistics { get; set; } = [];

    /// <summary>Live session tickets one player may hold; a login past this ends the player's oldest sessions.</summary>
    public int MaxSessionsPerPlayer { get; set; } = 10;

    /// <summary>How long a start waits for a database that cannot be reached yet before giving up.</summary>
    public double StartupWaitSeconds { get; set; } = 30;

    /// <summary>How often expired session tickets and social tokens are deleted.</summary>
    public double SweepMinutes { get; set; } = 10;

    /// <summary>Largest request body in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 16 * 1024;

    public RateLimitOptions RateLimit { get; set; } = new();

    /// <summary>Whether a reverse proxy's X-Forwarded-For and X-Forwarded-Proto are believed, and from whom.</summary>
    public ForwardedHeadersSettings ForwardedHeaders { get; set; } = new();

    /// <summary>The Prometheus endpoint: off unless a port of its own is given.</summary>
    public MetricsOptions Metrics { get; set; } = new();

    /// <summary>"text" (the default) or "json": one JSON object per console log line, for a log collector.</summary>
    public string LogFormat { get; set; } = "text";
    public ReplayOptions Replays { get; set; } = new();

    /// <summary>Where SQLite keeps the board.</summary>
    public string SqlitePath => Path.Combine(DataDir, "server.db");

    public static ServerOptions From(IConfiguration configuration)
    {
        var options = new ServerOptions();
        configuration.Bind(options);
        if (string.IsNullOrWhiteSpace(options.DataDir)) options.DataDir = DefaultDataDir();
        if (string.IsNullOrWhiteSpace(options.Postgres)) options.Postgres = null;
        // A list setting binds over its default item by item, so the default is filled in only when none is set.
        if (options.Statistics.Count == 0) options.Statistics.Add(DefaultStatistic);
        options.Statistics = options.Statistics.Where(s => !string.IsNullOrWhiteSpace(s)).Select(s => s.Trim()).Distinct(StringComparer.Ordinal).ToList();
        // The workers read the same variable; a key set in the settings wins.
        if (string.IsNullOrEmpty(options.Replays.WorkerKey)) options.Replays.WorkerKey = Environment.GetEnvironmentVariable(Zephra.Contracts.ReplayRoutes.KeyVariable);
        if (string.IsNullOrEmpty(options.Replays.WorkerKey)) options.Replays.WorkerKey = null;
        return options;
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "zephra-server");
    }
}

/// <summary>Requests allowed per window, per client address and per session ticket; each server instance counts its own.</summary>
public sealed class RateLimitOptions
{
    public int PerAddress { get; set; } = 1200;

    public int PerTicket { get; set; } = 300;

    public double WindowSeconds { get; set; } = 60;
}

/// <summary>
/// Off by default, so a client cannot choose the address the per-address limit counts. When on, the headers are taken
/// only from the listed proxies (addresses) and networks (CIDR), both comma-separated; with neither listed only a proxy
/// on this machine's loopback is believed.
/// </summary>
public sealed class ForwardedHeadersSettings
{
    public bool Enabled { get; set; }

    public string KnownProxies { get; set; } = "";

    public string KnownNetworks { get; set; } = "";

    /// <summary>How many proxies in a row the server sits behind (entries taken from the end of X-Forwarded-For).</summary>
    public int ForwardLimit { get; set; } = 1;
}

/// <summary>Where Prometheus scrapes "/metrics": its own port, never the public one.</summary>
public sealed class MetricsOptions
{
    public const string Path = "/metrics";

    /// <summary>0 (the default) serves no metrics at all.</summary>
    public int Port { get; set; }

    /// <summary>The address the metrics port listens on; loopback unless the scraper is elsewhere.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>How often the database-wide gauges (live sessions, board sizes) are counted again.</summary>
    public double RefreshSeconds { get; set; } = 15;
}

/// <summary>How scores reach the board: with the replay that a worker played again.</summary>
public sealed class ReplayOptions
{
    /// <summary>
    /// When true (the default), a score posted without a replay is kept apart as unverified and only verified scores
    /// rank; false ranks posted scores at once, as a board for friends that runs no workers may want.
    /// </summary>
    public bool Required { get; set; } = true;

    /// <summary>Largest replay file taken, in bytes; a longer one is refused with 413.</summary>
    public int MaxBytes { get; set; } = 64 * 1024;

    /// <summary>How long a worker may hold a job before it goes back to the queue.</summary>
    public double LeaseSeconds { get; set; } = 120;

    /// <summary>The key the workers show (ZEPHRA_WORKER_KEY); without one, the worker calls are refused. A secret: never logged.</summary>
    public string? WorkerKey { get; set; }
}
