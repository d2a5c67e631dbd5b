using Zephra.Contracts;
using Zephra.Server.Storage;

namespace Zephra.Server;

/// <summary>
/// The probes an operator's supervisor asks: liveness (the process answers; never rate-limited, touches nothing)
/// and readiness (the database answers too; 503 with Retry-After while it is out).
/// </summary>
public static class ServerHealth
{
    public static void Map(WebApplication app)
    {
        app.MapGet(BackendRoutes.HealthLive, () => new HealthResult { Status = "ok" })
            .WithTags("v1").WithSummary("Answers while the process runs; never rate-limited.").Produces<HealthResult>()
            .AllowAnonymous().DisableRateLimiting();
        app.MapGet(BackendRoutes.HealthReady, async (Database db, CancellationToken ct) =>
            {
                await db.Read(s => s.Scalar("SELECT 1"), ct);
                return new HealthResult { Status = "ok" };
            })
            .WithTags("v1").WithSummary("Answers when the server can serve calls: its database is reachable.")
            .Produces<HealthResult>().Produces<PlayFabError>(429).Produces<PlayFabError>(503).AllowAnonymous();
    }

    /// <summary>Calls the rate limit never counts.</summary>
    public static bool Unlimited(HttpContext c) => c.Request.Path.Equals(BackendRoutes.HealthLive, StringComparison.OrdinalIgnoreCase);
}
