/*
 * Binds each backend route to a small handler that reads the request, calls the Store and returns
 * its result as JSON. Handlers that act for a player first call Me, which takes the ticket from
 * the header through Ticket and has the Store turn it into a player id. Leaderboard pages also
 * pass through ReplayEndpoints.WithClaim before they are returned. The handlers catch nothing, so
 * an exception from the Store passes on to whatever runs the routes.
 */
using Zephra.Server.Storage;
using Zephra.Contracts;

namespace Zephra.Server;

/// <summary>The routes: one per backend call, under /v1. Reads are GET; calls that may be repeated safely are PUT.</summary>
public static class Endpoints
{
    /// <summary>
    /// The trailing space belongs to the prefix: "Bearerabc" does not match, and the slice in
    /// Ticket starts right after it.
    /// </summary>
    private const string Bearer = "Bearer ";

    /// <summary>The session ticket (or social token) a request carries as "Authorization: Bearer …", or null.</summary>
    public static string? Ticket(HttpContext context)
    {
        // A missing header becomes an empty string here, which fails the prefix test and gives
        // null.
        var header = context.Request.Headers.Authorization.ToString();
        // The scheme matches in any letter case, so "bearer abc" gives "abc". The length test
        // turns a bare prefix with nothing after it into null.
        return header.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase) && header.Length > Bearer.Length ? header[Bearer.Length..].Trim() : null;
    }

    /// <summary>
    /// The framework fills the handler parameters: request objects from the body, Store from the
    /// services, simple values from the path or query, and the token that signals an aborted
    /// request. WithSummary, Produces and Refusals only describe a route and do not change how it
    /// answers.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // The empty prefix adds nothing to the paths, so they are served just as BackendRoutes
        // spells them; the group only attaches the tag.
        var v1 = app.MapGroup("").WithTags("v1");

        // The caller has no ticket before logging in, so Me is not called. A new route that needs
        // a player must call Me itself, as leaving out AllowAnonymous does not yield a player id.
        v1.MapPost(BackendRoutes.DeviceLogin, (LoginWithAndroidDeviceIDRequest request, Store store, CancellationToken ct) => store.DeviceLogin(request, ct))
            .WithSummary("Log in with the device's identifier (creating the account when asked).").Produces<ServerLoginResult>().Refusals().AllowAnonymous();
        // The social token arrives in the body rather than the header. The 401 is declared by hand
        // because the document leaves it out of the common refusals for anonymous routes.
        v1.MapPost(BackendRoutes.SocialLogin, (LoginWithFacebookRequest request, Store store, CancellationToken ct) => store.SocialLogin(request, ct))
            .WithSummary("Log in with an access token of the server's social network.").Produces<ServerLoginResult>().Refusals()
            .Produces<PlayFabError>(401).AllowAnonymous();
        v1.MapPost(BackendRoutes.Logout, async (HttpContext c, Store store, CancellationToken ct) =>
        {
            var ticket = Ticket(c);
            // Only the check matters and the returned id is dropped. The "!" on the next line
            // relies on a missing ticket being refused here.
            await store.Authenticate(ticket, ct);
            await store.Logout(ticket!, ct);
            // An empty object rather than an empty body, so a client that parses every answer as
            // JSON can read it.
            return Results.Json(new { }, statusCode: 200);
        }).WithSummary("Revoke the session ticket the request carries.").Produces(200).Refusals();

        v1.MapGet(BackendRoutes.Player, async (HttpContext c, Store store, CancellationToken ct) => await store.Player(await Me(c, store, ct), ct))
            .WithSummary("The logged-in player: id, display name, friend code, country.").Produces<PlayerInfo>().Refusals();
        // PUT, because sending the same name twice leaves the same state.
        v1.MapPut(BackendRoutes.DisplayName, async (UpdateUserTitleDisplayNameRequest request, HttpContext c, Store store, CancellationToken ct) =>
                await store.SetDisplayName(await Me(c, store, ct), request, ct))
            .WithSummary("Set the player's display name (3 to 25 characters, unique).").Produces<UpdateUserTitleDisplayNameResult>().Refusals();
        v1.MapPost(BackendRoutes.Statistics, async (UpdatePlayerStatisticsRequest request, HttpContext c, Store store, CancellationToken ct) =>
        {
            await store.UpdateStatistics(await Me(c, store, ct), request, ct);
            // The Store's update yields no data for the client, so an empty result object gives
            // the answer its declared shape.
            return new UpdatePlayerStatisticsResult();
        }).WithSummary("Post statistic values; each statistic keeps the player's best.").Produces<UpdatePlayerStatisticsResult>().Refusals();
        v1.MapPut(BackendRoutes.PushRegistration, async (AndroidDevicePushNotificationRegistrationRequest request, HttpContext c, Store store, CancellationToken ct) =>
        {
            await store.RegisterPush(await Me(c, store, ct), request, ct);
            return new AndroidDevicePushNotificationRegistrationResult();
        }).WithSummary("Register the device's messaging token (kept only as a hash).").Produces<AndroidDevicePushNotificationRegistrationResult>().Refusals();

        v1.MapGet(BackendRoutes.Leaderboard, async (string statistic, int? startPosition, int? maxResultsCount, HttpContext c, Store store, CancellationToken ct) =>
        {
            // The page itself does not depend on the player; the id is needed to authenticate the
            // call and for WithClaim.
            var me = await Me(c, store, ct);
            // A missing start position means 0, while a missing count is passed on as null for the
            // Store to settle.
            return await ReplayEndpoints.WithClaim(await store.Leaderboard(statistic, startPosition ?? 0, maxResultsCount, ct), me, statistic, store, ct);
        }).WithSummary("A page of the global board; positions from 0.").Produces<GetLeaderboardResult>().Refusals();
        v1.MapGet(BackendRoutes.FriendLeaderboard, async (string statistic, int? startPosition, int? maxResultsCount, HttpContext c, Store store, CancellationToken ct) =>
            {
                // Here the id also selects the rows, since the board covers this player and their
                // friends.
                var me = await Me(c, store, ct);
                return await ReplayEndpoints.WithClaim(await store.FriendLeaderboard(me, statistic, startPosition ?? 0, maxResultsCount, ct), me, statistic, store, ct);
            })
            .WithSummary("A page of the board of the player and their friends; positions from 0 among them.").Produces<GetLeaderboardResult>().Refusals();
        // Takes no start position, because the player's own place decides which page is returned.
        v1.MapGet(BackendRoutes.LeaderboardAroundPlayer, async (string statistic, int? maxResultsCount, HttpContext c, Store store, CancellationToken ct) =>
            {
                var me = await Me(c, store, ct);
                return await ReplayEndpoints.WithClaim(await store.LeaderboardAroundPlayer(me, statistic, maxResultsCount, ct), me, statistic, store, ct);
            })
            .WithSummary("The page of the global board with the player in the middle.").Produces<GetLeaderboardResult>().Refusals();

        v1.MapGet(BackendRoutes.Friends, async (HttpContext c, Store store, CancellationToken ct) => await store.Friends(await Me(c, store, ct), ct))
            .WithSummary("The player's friends.").Produces<GetFriendsResult>().Refusals();
        // Shares its path with the GET above; the HTTP method alone tells listing from adding.
        v1.MapPost(BackendRoutes.Friends, async (AddFriendRequest request, HttpContext c, Store store, CancellationToken ct) =>
                await store.AddFriend(await Me(c, store, ct), request, ct))
            .WithSummary("Add the player whose friend code this is; friendship goes both ways.").Produces<FriendInfo>().Refusals();
        v1.MapDelete(BackendRoutes.Friend, async (string playFabId, HttpContext c, Store store, CancellationToken ct) =>
        {
            // The path names the friend, while the player comes from the ticket, so a caller can
            // change only friendships of their own.
            await store.RemoveFriend(await Me(c, store, ct), playFabId, ct);
            return Results.Json(new { });
        }).WithSummary("Remove a friend, both ways.").Produces(200).Refusals();

        // RemoteSocialNetwork sends a null name to restore a remembered login and the typed name
        // for a new one. The device identifier in the body stands in for a ticket.
        v1.MapPost(BackendRoutes.SocialAccount, (SocialAccountRequest request, Store store, CancellationToken ct) => store.SocialAccount(request, ct))
            .WithSummary("Open the device's account on the server's social network (a name the first time); answers an access token.")
            .Produces<SocialAccountResult>().Refusals().AllowAnonymous();
        // Passes the raw bearer value instead of calling Me, because it is a social access token
        // and not a session ticket. The Store gets null when there is none.
        v1.MapGet(BackendRoutes.SocialUser, (string id, HttpContext c, Store store, CancellationToken ct) => store.SocialUser(Ticket(c), id, ct))
            .WithSummary("A social user's name, for a holder of a social access token.").Produces<SocialUser>().Refusals();
        v1.MapPost(BackendRoutes.SocialLogout, async (HttpContext c, Store store, CancellationToken ct) =>
        {
            // Without a token there is nothing to revoke and the answer is still 200, unlike
            // Logout, which authenticates first. The client marks this call as idempotent.
            if (Ticket(c) is { } token) await store.SocialLogout(token, ct);
            return Results.Json(new { });
        }).WithSummary("Revoke the social access token the request carries, if any.").Produces(200).Refusals().AllowAnonymous();

        // The answer does not depend on who asks, so no ticket is read.
        v1.MapGet(BackendRoutes.Daily, (Store store) => store.Daily())
            .WithSummary("Today's tower by the server's clock: the UTC day, its seed and the statistic of its board.").Produces<DailyInfo>().Refusals().AllowAnonymous();

        v1.MapGet(BackendRoutes.Health, async (Database db, CancellationToken ct) =>
        {
            // The value is discarded; the query is there so that an unreachable database makes the
            // call fail instead of reporting "ok".
            await db.Read(s => s.Scalar("SELECT 1"), ct);
            return new HealthResult { Status = "ok" };
        }).WithSummary("Answers when the server and its database are up.").Produces<HealthResult>().AllowAnonymous();

        // Receives the app and not the group, so the "v1" tag set above does not carry over to
        // those routes.
        ReplayEndpoints.Map(app);
    }

    /// <summary>
    /// Shared way from a request to a player id. A null ticket is passed on unchanged, which leaves
    /// the refusal to the Store.
    /// </summary>
    private static Task<string> Me(HttpContext c, Store store, CancellationToken ct) => store.Authenticate(Ticket(c), ct);

    /// <summary>
    /// Every call can be refused in the error shape; the document adds the refusals common to all calls (401 unless
    /// the call is AllowAnonymous, 405, 413, 415, 429, 431, 503).
    /// </summary>
    private static RouteHandlerBuilder Refusals(this RouteHandlerBuilder b) =>
        b.Produces<PlayFabError>(400).Produces<PlayFabError>(404).Produces<PlayFabError>(500);
}
