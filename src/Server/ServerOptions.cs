using Microsoft.Extensions.Configuration;

namespace Zephra.Server;

/// <summary>
/// The server's settings, from appsettings.json, environment variables "ZEPHRA_SERVER_…" (for example
/// ZEPHRA_SERVER_POSTGRES, ZEPHRA_SERVER_RATELIMIT__PERADDRESS) and the command line (--data-dir, --urls, --Key=value).
/// </summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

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

    /// <summary>Largest request body in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 16 * 1024;

    public RateLimitOptions RateLimit { get; set; } = new();

    public ReplayOptions Replays { get; set; } = new();

    /// <summary>Where SQLite keeps the board.</summary>
    public string SqlitePath => Path.Combine(DataDir, "server.db");

    public static ServerOptions From(IConfiguration configuration)
    {
        var options = new ServerOptions();
        configuration.Bind(options);
        if (string.IsNullOrWhiteSpace(options.DataDir)) options.DataDir = DefaultDataDir();
        if (string.IsNullOrWhiteSpace(options.Postgres)) options.Postgres = null;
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
