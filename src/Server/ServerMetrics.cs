using System.Data.Common;
using System.Diagnostics.Metrics;
using Npgsql;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Zephra.Server.Storage;

namespace Zephra.Server;

/// <summary>
/// The server's own instruments, on the meter "Zephra.Server" (beside ASP.NET Core's request counts and latencies per
/// route, which OpenTelemetry's instrumentation gives). Counters count what this instance saw; the gauges of live
/// sessions and board sizes are database-wide, so every instance reports the same values (take max(), not sum()).
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Zephra.Server";

    /// <summary>At most this many boards are reported, the largest first, so a flood of statistic names cannot flood the scrape.</summary>
    public const int MaxBoardsReported = 50;

    private readonly Counter<long> rateLimited;
    private readonly Counter<long> databaseErrors;
    private long liveSessions;
    private IReadOnlyList<(string Name, long Entries)> boards = [];

    public ServerMetrics(IMeterFactory meters)
    {
        Meter = meters.Create(MeterName);
        rateLimited = Meter.CreateCounter<long>("zephra.server.rate_limited", "{request}", "Requests refused by a rate limit (429).");
        databaseErrors = Meter.CreateCounter<long>("zephra.server.database.errors", "{error}", "Database calls that failed, by error type.");
        Meter.CreateObservableGauge("zephra.server.sessions.live", () => Interlocked.Read(ref liveSessions), "{session}",
            "Session tickets that have not expired, in the whole database.");
        Meter.CreateObservableGauge("zephra.server.board.entries", () => boards.Select(b => new Measurement<long>(b.Entries,
            new KeyValuePair<string, object?>("statistic", b.Name))), "{entry}", "Players on each statistic's board.");
    }

    /// <summary>The meter every part of the server adds its instruments to.</summary>
    public Meter Meter { get; }

    public void RateLimited(HttpContext context) =>
        rateLimited.Add(1, new KeyValuePair<string, object?>("http.route", (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? ""));

    /// <summary>
    /// Counts <paramref name="e"/> if it is a database failure. Answers false, so it can stand in an exception filter
    /// and leave the exception on its way.
    /// </summary>
    public bool DatabaseFailed(Exception e, bool postgres)
    {
        if (e is not (DbException or TimeoutException)) return false;
        var type = e is PostgresException p ? p.SqlState : e.GetType().Name;
        databaseErrors.Add(1, new KeyValuePair<string, object?>("db.system", postgres ? "postgresql" : "sqlite"),
            new KeyValuePair<string, object?>("error.type", type));
        return false;
    }

    internal void Counted(long sessions, IReadOnlyList<(string Name, long Entries)> sizes)
    {
        Interlocked.Exchange(ref liveSessions, sessions);
        boards = sizes;
    }
}

/// <summary>Counts the database-wide gauges now and then, so a scrape never waits on the database.</summary>
internal sealed class MetricsRefresh(Database db, ServerMetrics metrics, ServerOptions options, TimeProvider clock, ILogger<MetricsRefresh> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = TimeSpan.FromSeconds(Math.Max(1, options.Metrics.RefreshSeconds));
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Count(stoppingToken);
            }
            catch (Exception e) when (e is DbException or TimeoutException)
            {
                // Already counted as a database error; the gauges keep their last values until the database answers.
                log.LogDebug("Counting sessions and boards failed: {Type}", e.GetType().Name);
            }
            try
            {
                await Task.Delay(every, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task Count(CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var (sessions, sizes) = await db.Read(async s =>
        {
            long live = Convert.ToInt64(await s.Scalar("SELECT COUNT(*) FROM sessions WHERE expires_at > @now", ("@now", now)));
            // The top level of the rank buckets holds every entry of a board in a handful of rows: no walk over the board.
            var boards = await s.Rows("SELECT name, SUM(count) FROM board_counts WHERE level = @top GROUP BY name ORDER BY SUM(count) DESC, name LIMIT @max",
                r => (r.GetString(0), Convert.ToInt64(r.GetValue(1))), ("@top", BoardKeys.Levels), ("@max", ServerMetrics.MaxBoardsReported));
            return (live, boards);
        }, ct);
        metrics.Counted(sessions, sizes);
    }
}

public static class MetricsSetup
{
    /// <summary>The instruments always; OpenTelemetry, its Prometheus exporter and the gauges' counting only when a metrics port is set.</summary>
    public static void AddServerMetrics(this WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Services.AddSingleton<ServerMetrics>();
        if (options.Metrics.Port <= 0) return;
        builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("zephra-server")).WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddMeter(ServerMetrics.MeterName)
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        builder.Services.AddHostedService<MetricsRefresh>();
    }

    /// <summary>The public URLs, with the metrics port's listener added when there is one.</summary>
    public static string Urls(string publicUrls, MetricsOptions metrics)
    {
        if (metrics.Port <= 0) return publicUrls;
        foreach (var url in publicUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Uri.TryCreate(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var u) && u.Port == metrics.Port)
                throw new StartupException($"Metrics:Port: {metrics.Port} is a public port too; the metrics need a port of their own.");
        var host = metrics.Host.Contains(':', StringComparison.Ordinal) && !metrics.Host.StartsWith('[') ? $"[{metrics.Host}]" : metrics.Host;
        return $"{publicUrls};http://{host}:{metrics.Port}";
    }

    /// <summary>
    /// The metrics port answers "/metrics" and nothing else; the public ports never answer it. Goes first in the
    /// pipeline, so a scrape is never rate-limited.
    /// </summary>
    public static void UseServerMetrics(this WebApplication app, MetricsOptions metrics)
    {
        if (metrics.Port <= 0) return;
        int port = metrics.Port;
        app.UseOpenTelemetryPrometheusScrapingEndpoint(c => c.Connection.LocalPort == port && c.Request.Path == MetricsOptions.Path);
        app.Use((c, next) =>
        {
            if (c.Connection.LocalPort != port) return next(c);
            return ErrorAnswers.Write(c, Zephra.Contracts.BackendRules.NoSuchCall());
        });
    }
}
