using System.Text.Json;
using System.Threading.RateLimiting;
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
        builder.Configuration.AddEnvironmentVariables("ZEPHRA_SERVER_");
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = nameof(ServerOptions.DataDir) });
        customize?.Invoke(builder);

        var options = StartupChecks.Options(builder.Configuration);
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(ServerOptions.DefaultUrls);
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
        builder.Services.Configure<JsonOptions>(o => Copy(BackendJson.Options, o.SerializerOptions));
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.AddOpenApi("v1", o => o.AddDocumentTransformer((doc, _, _) =>
        {
            doc.Info.Title = "zephra-server";
            doc.Info.Description = "The online leaderboard of Zephra. Calls after a login carry \"Authorization: Bearer <session ticket>\". "
                + "Every failure answers {\"error\", \"httpCode\", \"errorMessage\", \"errorDetails\"}.";
            return Task.CompletedTask;
        }));
        builder.Services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = Limiter(options.RateLimit);
            o.OnRejected = async (context, ct) =>
            {
                var window = (int)Math.Ceiling(options.RateLimit.WindowSeconds);
                context.HttpContext.Response.Headers.RetryAfter = window.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ErrorAnswers.Write(context.HttpContext, BackendRules.TooManyRequests());
            };
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("zephra-server");
        var db = app.Services.GetRequiredService<Database>();
        StartupChecks.AddressesFree(builder.Configuration["urls"] is { Length: > 0 } urls ? urls : ServerOptions.DefaultUrls);
        var applied = await StartupChecks.Migrate(db, options, log, app.Services.GetRequiredService<TimeProvider>(), CancellationToken.None);
        app.Services.GetRequiredService<DatabaseOutage>().Watching = true;
        log.LogInformation("Storage: {Where}, schema version {Version}{Applied}", db.Description, Migrations.Latest,
            applied.Count == 0 ? "" : $" (applied {string.Join(", ", applied)})");

        app.UseMiddleware<ErrorAnswers>();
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

    /// <summary>Per client address, then per session ticket: a caller must pass both.</summary>
    private static PartitionedRateLimiter<HttpContext> Limiter(RateLimitOptions limits)
    {
        var window = TimeSpan.FromSeconds(Math.Max(0.1, limits.WindowSeconds));
        FixedWindowRateLimiterOptions Fixed(int permits) => new() { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0, AutoReplenishment = true };
        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(c => ServerHealth.Unlimited(c)
            ? RateLimitPartition.GetNoLimiter("")
            : RateLimitPartition.GetFixedWindowLimiter(c.Connection.RemoteIpAddress?.ToString() ?? "", _ => Fixed(limits.PerAddress)));
        var byTicket = PartitionedRateLimiter.Create<HttpContext, string>(c => !ServerHealth.Unlimited(c) && Endpoints.Ticket(c) is { } ticket
            ? RateLimitPartition.GetFixedWindowLimiter(Secrets.Hash(ticket), _ => Fixed(limits.PerTicket))
            : RateLimitPartition.GetNoLimiter(""));
        return PartitionedRateLimiter.CreateChained(byAddress, byTicket);
    }

    private static void Copy(JsonSerializerOptions from, JsonSerializerOptions to)
    {
        to.PropertyNamingPolicy = from.PropertyNamingPolicy;
        to.PropertyNameCaseInsensitive = from.PropertyNameCaseInsensitive;
        to.DefaultIgnoreCondition = from.DefaultIgnoreCondition;
        // A number sent as text ("100") is not a score: requests must carry JSON numbers.
        to.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
        to.MaxDepth = 16;
        foreach (var c in from.Converters) to.Converters.Add(c);
    }
}
