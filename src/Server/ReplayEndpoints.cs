using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Zephra.Contracts;
using Zephra.Server.Storage;

namespace Zephra.Server;

/// <summary>The routes of verified scores: replays posted and downloaded by players, jobs taken and judged by workers.</summary>
public static class ReplayEndpoints
{
    private const long DrainLimit = 1 << 20;

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("").WithTags("replays");

        // The query is read after the ticket, so a caller without one hears 401 whatever else is missing.
        v1.MapPost(ReplayRoutes.Post, async (string? statistic, int? score, string? build, string? platform, HttpContext c, Store store, ServerOptions options, ReplayMetrics metrics, CancellationToken ct) =>
        {
            // A body that says it is too large is refused as such before anything else, as the JSON calls refuse theirs.
            if (c.Request.ContentLength > options.Replays.MaxBytes) await ReadCapped(c, options.Replays.MaxBytes, ct);
            var me = await store.Authenticate(Endpoints.Ticket(c), ct);
            if (score is not { } claimed) throw new ApiException(PlayFabError.InvalidField("score", "A score is a whole number from 0."));
            var body = await ReadCapped(c, options.Replays.MaxBytes, ct);
            var result = await store.PostReplay(me, statistic ?? "", claimed, build, platform, body, ct);
            if (!result.Duplicate) metrics.Posted();
            // Taken at once; the verdict comes when a worker has played it.
            return Results.Json(result, BackendJson.Options, statusCode: result.Duplicate ? 200 : 202);
        }).WithSummary("Post the replay of a best round beside its score (the file as application/octet-stream); it ranks once a worker has verified it.")
            .Accepts<byte[]>("application/octet-stream").Produces<PostReplayResult>(202).Produces<PostReplayResult>(200)
            .Produces<PlayFabError>(400).Produces<PlayFabError>(401).Produces<PlayFabError>(409).Produces<PlayFabError>(413);

        v1.MapGet(ReplayRoutes.Best, async (string playFabId, string? statistic, HttpContext c, Store store, CancellationToken ct) =>
        {
            await store.Authenticate(Endpoints.Ticket(c), ct);
            return Results.Bytes(await store.BestReplay(playFabId, statistic ?? "Highest", ct), "application/octet-stream");
        }).WithSummary("The replay of a player's verified best on a board (statistic, \"Highest\" by default).")
            .Produces(200, contentType: "application/octet-stream").Produces<PlayFabError>(401).Produces<PlayFabError>(404);

        v1.MapPost(ReplayRoutes.Claim, async (ClaimRequest request, HttpContext c, Store store, ServerOptions options, CancellationToken ct) =>
        {
            RequireWorker(c, options);
            return await store.Claim(request, ct);
        }).WithSummary("A worker takes jobs of its build and platform (worker key in the Zephra-Worker-Key header).")
            .Produces<ClaimResult>().Produces<PlayFabError>(401);

        v1.MapPost(ReplayRoutes.Report, async (ReportRequest request, HttpContext c, Store store, ServerOptions options, ReplayMetrics metrics, CancellationToken ct) =>
        {
            RequireWorker(c, options);
            var (result, _) = await store.Report(request, ct);
            metrics.Judged(result.State, request.Ms);
            return result;
        }).WithSummary("A worker reports the verdict on a job it holds.").Produces<ReportResult>().Produces<PlayFabError>(401).Produces<PlayFabError>(409);

        v1.MapGet(ReplayRoutes.Status, async (HttpContext c, Store store, ServerOptions options, ReplayMetrics metrics, CancellationToken ct) =>
        {
            RequireWorker(c, options);
            var status = await store.QueueStatus(ct);
            metrics.Seen(status);
            return status;
        }).WithSummary("The verification queue and its workers.").Produces<QueueStatus>().Produces<PlayFabError>(401);
    }

    /// <summary>A board page with the asking player's own claim that does not rank (yet) beside it.</summary>
    public static async Task<GetLeaderboardResult> WithClaim(GetLeaderboardResult page, string playerId, string statistic, Store store, CancellationToken ct) =>
        await store.OwnClaim(playerId, statistic, ct) is { } claim ? new GetLeaderboardResult { Leaderboard = page.Leaderboard, Claim = claim } : page;

    /// <summary>True when the request shows the server's worker key; compared in constant time, and never when no key is set.</summary>
    public static bool IsWorker(HttpContext c, ServerOptions options)
    {
        if (options.Replays.WorkerKey is not { Length: > 0 } key) return false;
        var shown = c.Request.Headers[ReplayRoutes.KeyHeader].ToString();
        if (shown.Length == 0) return false;
        // Hashes first, so the comparison takes as long whatever the lengths.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(shown)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));
    }

    private static void RequireWorker(HttpContext c, ServerOptions options)
    {
        if (!IsWorker(c, options))
            throw new ApiException(new PlayFabError { Error = PlayFabErrorCode.NotAuthenticated, HttpCode = 401, ErrorMessage = "This call is for the server's verification workers." });
    }

    /// <summary>The body, refused with 413 past <paramref name="max"/> bytes (the server's usual limit is raised for this call only).</summary>
    private static async Task<byte[]> ReadCapped(HttpContext c, int max, CancellationToken ct)
    {
        // A body refused unread is still read to its end after the answer, so that the client, still sending, gets
        // the 413 rather than a connection reset; up to a point, past which the connection is simply closed.
        if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = Math.Max(max + 1L, Math.Min(c.Request.ContentLength ?? 0, DrainLimit));
        if (c.Request.ContentLength > max) throw new ApiException(BackendRules.RequestTooLarge());
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await c.Request.Body.ReadAsync(chunk, ct)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > max) throw new ApiException(BackendRules.RequestTooLarge());
        }
        return buffer.ToArray();
    }
}
