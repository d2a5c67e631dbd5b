/*
 * Builds the server in two halves: settings and services are registered first, then the built
 * application is checked, migrated and given its pipeline. One ServerOptions, validated before
 * anything uses it, feeds the listeners, limits, metrics and log format. A setting out of range, a
 * taken address or a database that stays unreachable ends the build with a StartupException, so
 * the caller gets an application only once its schema is current. That application is not started
 * yet; running it is the caller's job.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Zephra.Server.Storage;
using Zephra.Contracts;

namespace Zephra.Server;

/// <summary>Builds the zephra-server web application: settings, storage, limits, error answers and the routes.</summary>
public static class ServerApp
{
    /// <summary>
    /// The application for <paramref name="args"/>; <paramref name="customize"/> lets a test add settings or services
    /// (a clock, say) before it is built. The schema is brought up to date before the first request is served.
    /// </summary>
    public static async Task<WebApplication> Build(string[] args, Action<WebApplicationBuilder>? customize = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Sources added later win, so a variable overrides appsettings.json. The arguments are
        // added again on the next line to stay above the variables, and to let --data-dir set
        // DataDir.
        builder.Configuration.AddEnvironmentVariables("ZEPHRA_SERVER_");
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = nameof(ServerOptions.DataDir) });
        // Runs before the settings are read, so what it adds is checked like any other setting,
        // and a clock it registers is kept by the TryAddSingleton below.
        customize?.Invoke(builder);

        var options = StartupChecks.Options(builder.Configuration);
        var urls = builder.Configuration["urls"] is { Length: > 0 } given ? given : ServerOptions.DefaultUrls;
        builder.WebHost.UseUrls(MetricsSetup.Urls(urls, options.Metrics));
        UseLogFormat(builder, options.LogFormat);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            // Heads up to this size reach ErrorAnswers, which refuses those past its own limit in the error shape.
            k.Limits.MaxRequestHeadersTotalSize = 4 * ErrorAnswers.MaxHeaderBytes;
        });

        builder.Services.AddSingleton(options);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<DatabaseOutage>();
        builder.Services.AddSingleton<Database>();
        builder.Services.AddHostedService<CredentialSweeper>();
        builder.Services.AddSingleton<Store>();
        builder.Services.AddSingleton<Web.PageCache>();
        builder.AddServerMetrics(options);
        builder.Services.AddProxies(options.ForwardedHeaders);
        builder.Services.AddMetrics();
        builder.Services.AddSingleton<ReplayMetrics>();
        builder.Services.AddHostedService<ReplayQueueWatch>();
        // SerializerOptions has no setter, so the shared options are copied into the existing
        // instance.
        builder.Services.Configure<JsonOptions>(o => Copy(BackendJson.Options, o.SerializerOptions));
        // A request that does not bind throws up through the middleware in every environment, not
        // just in Development.
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.AddServerOpenApi(options);
        builder.Services.AddOptions<RateLimiterOptions>().Configure<TimeProvider>((o, clock) => o.GlobalLimiter = new RequestLimiter(options, clock));
        builder.Services.AddRateLimiter(o =>
        {
            o.OnRejected = async (context, ct) =>
            {
                // Retry-After takes whole seconds, so a window of 0.5 s is rounded up to 1, not
                // down to 0. It is the full window, not the time left in it.
                var window = (int)Math.Ceiling(options.RateLimit.WindowSeconds);
                context.HttpContext.Response.Headers.RetryAfter = window.ToString(System.Globalization.CultureInfo.InvariantCulture);
                context.HttpContext.RequestServices.GetRequiredService<ServerMetrics>().RateLimited(context.HttpContext);
                await ErrorAnswers.Write(context.HttpContext, BackendRules.TooManyRequests());
            };
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("zephra-server");
        var db = app.Services.GetRequiredService<Database>();
        // Probed before Migrate, so a second server started by mistake stops without touching the
        // schema.
        StartupChecks.AddressesFree(MetricsSetup.Urls(urls, options.Metrics));
        var applied = await StartupChecks.Migrate(db, options, log, app.Services.GetRequiredService<TimeProvider>(), CancellationToken.None);
        app.Services.GetRequiredService<DatabaseOutage>().Watching = true;
        log.LogInformation("Storage: {Where}, schema version {Version}{Applied}", db.Description, Migrations.Latest,
            applied.Count == 0 ? "" : $" (applied {string.Join(", ", applied)})");

        // Order matters: metrics requests end here, forwarded addresses are applied before the
        // limiter counts them, and ErrorAnswers wraps all that follows.
        app.UseServerMetrics(options.Metrics);
        app.UseProxies(options.ForwardedHeaders);
        app.UseMiddleware<ErrorAnswers>();
        // Gives statuses without a body, such as 404 for an unknown path, the error shape; a
        // response already started can no longer be changed.
        app.UseStatusCodePages(context => context.HttpContext.Response.HasStarted
            ? Task.CompletedTask
            : ErrorAnswers.Write(context.HttpContext, ErrorAnswers.ForStatus(context.HttpContext.Response.StatusCode)));
        app.UseRateLimiter();
        app.MapOpenApi("/{documentName}/openapi.json");
        Endpoints.Map(app);
        Web.BoardPages.Map(app);
        ServerHealth.Map(app);
        return app;
    }

    /// <summary>"json" writes each console line as one JSON object (UTC times); "text" keeps the framework's lines.</summary>
    private static void UseLogFormat(WebApplicationBuilder builder, string format)
    {
        if (string.Equals(format, "json", StringComparison.OrdinalIgnoreCase))
            builder.Logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                // The Z is literal text, true only while UseUtcTimestamp is set.
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        else if (!string.Equals(format, "text", StringComparison.OrdinalIgnoreCase))
            throw new StartupException($"LogFormat: \"{format}\" is neither \"text\" nor \"json\".");
    }

    /// <summary>
    /// Only the settings named here carry over; another one set on the source needs its own line.
    /// </summary>
    private static void Copy(JsonSerializerOptions from, JsonSerializerOptions to)
    {
        to.PropertyNamingPolicy = from.PropertyNamingPolicy;
        to.PropertyNameCaseInsensitive = from.PropertyNameCaseInsensitive;
        to.DefaultIgnoreCondition = from.DefaultIgnoreCondition;
        // A number sent as text ("100") is not a score: requests must carry JSON numbers.
        to.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
        // JSON nested 17 levels deep fails to read.
        to.MaxDepth = 16;
        foreach (var c in from.Converters) to.Converters.Add(c);
    }
}
