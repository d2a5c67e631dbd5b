/*
 * Runs the server in the test process and checks what a client sees over HTTP: how tickets end,
 * how limits and bad input are refused, how friends are linked, and what reaches the log. Tests
 * start a ServerHost of their own, log in by device id to get a ticket and then read status and
 * body from its Send. Raw requests are built by hand where Send does not give enough, as for a
 * response header or malformed JSON. Tests about expiry and rate limits pass a ManualClock and
 * step it, so none of them waits. Those marked PostgresFact work on a PostgreSQL database made for
 * the test.
 */
using System.Net.Http.Json;
using Zephra.Contracts;

namespace Server.Tests;

/// <summary>The server over HTTP: tickets, limits, refusals, the document, friends, and many instances on one database.</summary>
public sealed class ServerTests
{
    /// <summary>
    /// Builds the leaderboard's address and sends nothing. The defaults are valid, so a test for
    /// bad input changes one argument and knows which one was refused.
    /// </summary>
    private static string Board(string statistic = "Highest", int start = 0, int count = 10) =>
        BackendRoutes.With(BackendRoutes.Leaderboard, statistic) + $"?startPosition={start}&maxResultsCount={count}";

    [Fact]
    public async Task TicketsExpireAndForgedOrRevokedOnesAreRefused()
    {
        var clock = new ManualClock();
        await using var server = await ServerHost.Start(settings: new Dictionary<string, string?> { ["TicketHours"] = "24" }, clock: clock);
        var login = await server.DeviceLogin("device-a");
        // 32 bytes are 256 bits, and base64 carries 6 bits a character: 256 / 6 is 42.7, so 43
        // characters without padding.
        Assert.True(login.SessionTicket.Length >= 43, "a ticket carries at least 256 random bits"); // base64url of 32 bytes

        Assert.Equal(200, (await server.Send(HttpMethod.Get, Board(), login.SessionTicket)).Status);

        // The forged ticket keeps its length and changes the last character, to B if it was A and
        // to A otherwise, so it differs from the real one whatever was issued. The empty string
        // stands for no ticket.
        var cases = new List<(string Ticket, int Status, string Message)>
        {
            (login.SessionTicket[..^1] + (login.SessionTicket[^1] == 'A' ? 'B' : 'A'), 401, "The session ticket is not valid; log in again."),
            ("", 401, "Must be logged in to call this method."),
        };
        foreach (var (ticket, status, message) in cases)
        {
            // An empty ticket becomes null so that no ticket is sent, which has its own message;
            // the error code is the same for both cases.
            var (got, body) = await server.Send(HttpMethod.Get, Board(), ticket.Length == 0 ? null : ticket);
            Assert.Equal(status, got);
            Assert.Equal(message, ServerHost.ErrorOf(body).ErrorMessage);
            Assert.Equal(PlayFabErrorCode.NotAuthenticated, ServerHost.ErrorOf(body).Error);
        }

        // With a life of 24 hours the ticket is good at 23.9 and refused at 24.1. The call at 23.9
        // did not extend it, or the later one would have passed.
        clock.Advance(TimeSpan.FromHours(23.9));
        Assert.Equal(200, (await server.Send(HttpMethod.Get, Board(), login.SessionTicket)).Status);
        clock.Advance(TimeSpan.FromHours(0.2));
        var expired = await server.Send(HttpMethod.Get, Board(), login.SessionTicket);
        Assert.Equal(401, expired.Status);
        Assert.Equal("The session has expired; log in again.", ServerHost.ErrorOf(expired.Body).ErrorMessage);

        // The same device gets a new ticket but keeps its PlayFabId. Logging out then ends that
        // ticket at once, and it is answered like a forged one, not like an expired one.
        var fresh = await server.DeviceLogin("device-a");
        Assert.Equal(login.PlayFabId, fresh.PlayFabId);
        Assert.Equal(200, (await server.Send(HttpMethod.Post, BackendRoutes.Logout, fresh.SessionTicket)).Status);
        var revoked = await server.Send(HttpMethod.Get, Board(), fresh.SessionTicket);
        Assert.Equal(401, revoked.Status);
        Assert.Equal("The session ticket is not valid; log in again.", ServerHost.ErrorOf(revoked.Body).ErrorMessage);
    }

    [Fact]
    public async Task RateLimitsAnswerTooManyRequestsAndRecover()
    {
        // The windows run on the server's clock, which stands still until the test moves it.
        var clock = new ManualClock();
        // The ticket's limit is the smaller, so it is reached first and the address still has room
        // for the calls that follow. All of them fall into one window, as the clock does not move
        // until the end.
        await using var server = await ServerHost.Start(settings: new Dictionary<string, string?>
        {
            ["RateLimit:PerTicket"] = "4",
            ["RateLimit:PerAddress"] = "12",
            ["RateLimit:WindowSeconds"] = "1",
        }, clock: clock);
        var a = await server.DeviceLogin("device-a");
        var b = await server.DeviceLogin("device-b");

        var statuses = new List<int>();
        for (int i = 0; i < 5; i++) statuses.Add((await server.Send(HttpMethod.Get, Board(), a.SessionTicket)).Status);
        // Four calls fit the ticket's budget and the fifth is the first refused.
        Assert.Equal([200, 200, 200, 200, 429], statuses);
        // Built by hand because the Retry-After header is needed, and Send returns only status and
        // body. Its value of 1 matches the window of one second.
        using (var request = new HttpRequestMessage(HttpMethod.Get, Board().TrimStart('/')) { Headers = { Authorization = new("Bearer", a.SessionTicket) } })
        using (var refused = await server.Http.SendAsync(request))
        {
            Assert.Equal(429, (int)refused.StatusCode);
            Assert.Equal(PlayFabErrorCode.TooManyRequests, ServerHost.ErrorOf(await refused.Content.ReadAsStringAsync()).Error);
            Assert.Equal(["1"], refused.Headers.GetValues("Retry-After"));
        }
        Assert.Equal(200, (await server.Send(HttpMethod.Get, Board(), b.SessionTicket)).Status); // another ticket has its own budget

        // The address's budget covers every caller from it, with or without a ticket.
        int refusedByAddress = 0;
        for (int i = 0; i < 6; i++)
            if ((await server.Send(HttpMethod.Get, BackendRoutes.Health, null)).Status == 429) refusedByAddress++;
        // If each request counts once, two logins and seven board calls leave 3 of the address's
        // 12, and three of these six calls are refused. Asking for at least two leaves some room
        // in what is counted.
        Assert.True(refusedByAddress >= 2, $"{refusedByAddress} refusals");
        Assert.Equal(200, (await server.Send(HttpMethod.Get, BackendRoutes.HealthLive, null)).Status); // the liveness probe is never limited

        // One whole window later the budget is back, for the very ticket that was refused above.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await server.Send(HttpMethod.Get, Board(), a.SessionTicket)).Status);
    }

    [Fact]
    public async Task BadRequestsAreRefusedInTheErrorShapeWithoutInternals()
    {
        await using var server = await ServerHost.Start();
        var me = await server.DeviceLogin("device-a");

        // Sends the JSON text exactly as given, so broken syntax and out-of-range numbers reach
        // the server, which a typed request could not express. The valid ticket makes sure a
        // refusal is about the input and not about the login.
        async Task<(int, PlayFabError, string)> Raw(HttpMethod method, string path, string? json)
        {
            using var request = new HttpRequestMessage(method, path.TrimStart('/'));
            if (json != null) request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
            request.Headers.Authorization = new("Bearer", me.SessionTicket);
            using var response = await server.Http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            return ((int)response.StatusCode, ServerHost.ErrorOf(body), body);
        }

        // Values sit just past what is allowed where there is an edge: 2147483648 is one above the
        // largest int. Faults found while reading JSON name the path in the body, such as
        // statistics[0].value, while the other named ones give the property. The friend code fails
        // on its form, since the digit 1 is not in the alphabet that codes are drawn from.
        var cases = new (HttpMethod Method, string Path, string? Json, int Status, PlayFabErrorCode Code, string? Field)[]
        {
            (HttpMethod.Post, BackendRoutes.Statistics, """{"statistics":[{"statisticName":"Highest","value":2147483648}]}""", 400, PlayFabErrorCode.InvalidParams, "statistics[0].value"),
            (HttpMethod.Post, BackendRoutes.Statistics, """{"statistics":[{"statisticName":"Highest","value":1.5}]}""", 400, PlayFabErrorCode.InvalidParams, "statistics[0].value"),
            (HttpMethod.Post, BackendRoutes.Statistics, "{not json", 400, PlayFabErrorCode.InvalidParams, null),
            (HttpMethod.Post, BackendRoutes.Statistics, "{\"statistics\":[{\"statisticName\":\"" + new string('x', 20_000) + "\",\"value\":1}]}", 413, PlayFabErrorCode.RequestTooLarge, null),
            (HttpMethod.Get, "/v1/no-such-call", null, 404, PlayFabErrorCode.NotFound, null),
            (HttpMethod.Get, Board(count: 101), null, 400, PlayFabErrorCode.InvalidParams, "MaxResultsCount"),
            (HttpMethod.Get, Board(start: -1), null, 400, PlayFabErrorCode.InvalidParams, "StartPosition"),
            (HttpMethod.Get, Board(statistic: new string('s', 51)), null, 400, PlayFabErrorCode.InvalidParams, "StatisticName"),
            (HttpMethod.Post, BackendRoutes.Friends, """{"friendCode":"12345678"}""", 400, PlayFabErrorCode.InvalidParams, "FriendCode"),
        };
        foreach (var c in cases)
        {
            var (status, error, body) = await Raw(c.Method, c.Path, c.Json);
            Assert.True(c.Status == status, $"{c.Path}: {status} {body}");
            Assert.Equal(c.Code, error.Error);
            // The body repeats the HTTP status, and the two have to agree.
            Assert.Equal(c.Status, error.HttpCode);
            // Compares the whole key set, so a second field blamed by mistake fails too. Cases
            // with a null field leave the details unchecked.
            if (c.Field != null) Assert.Equal([c.Field], error.ErrorDetails!.Keys);
            // Lines of a .NET stack trace contain " at ", so this and the next check catch an
            // exception's text leaking into an answer.
            Assert.DoesNotContain(" at ", body, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", body, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task FriendCodesWorkBothWaysWhateverTheCaseOrDashes()
    {
        await using var server = await ServerHost.Start();
        var a = await server.DeviceLogin("device-a");
        var b = await server.DeviceLogin("device-b");
        // The alphabet leaves out 0, 1, I, L, O and U.
        Assert.Matches("^[2-9A-HJKMNP-TV-Z]{4}-[2-9A-HJKMNP-TV-Z]{4}$", a.FriendCode);
        Assert.Equal(a.FriendCode, (await server.DeviceLogin("device-a")).FriendCode); // a code is for good

        var own = await server.Send(HttpMethod.Post, BackendRoutes.Friends, a.SessionTicket, new AddFriendRequest { FriendCode = a.FriendCode });
        Assert.Equal("That is your own friend code.", ServerHost.ErrorOf(own.Body).ErrorDetails!["FriendCode"].Single());
        // This code is well formed but belongs to nobody, so the answer is 404 and not the 400
        // that a malformed code gets.
        var unknown = await server.Send(HttpMethod.Post, BackendRoutes.Friends, a.SessionTicket, new AddFriendRequest { FriendCode = "ZZZZ-ZZZZ" });
        Assert.Equal((404, PlayFabErrorCode.AccountNotFound), (unknown.Status, ServerHost.ErrorOf(unknown.Body).Error));

        // Puts the three allowances into one input: no dash, lower case and spaces at both ends.
        var typed = " " + b.FriendCode.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant() + " ";
        Assert.Equal(200, (await server.Send(HttpMethod.Post, BackendRoutes.Friends, a.SessionTicket, new AddFriendRequest { FriendCode = typed })).Status);
        // The friendship already exists from a's side, and adding it from b's side still answers
        // 200. The lists below hold one entry each, so it was not stored twice.
        Assert.Equal(200, (await server.Send(HttpMethod.Post, BackendRoutes.Friends, b.SessionTicket, new AddFriendRequest { FriendCode = a.FriendCode })).Status);

        // ContinueWith returns a task inside a task here, and Unwrap flattens it so that one await
        // yields the parsed list.
        async Task<List<string>> FriendsOf(ServerLoginResult who) =>
            (await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, BackendRoutes.Friends.TrimStart('/')) { Headers = { Authorization = new("Bearer", who.SessionTicket) } })
                .ContinueWith(t => t.Result.Content.ReadFromJsonAsync<GetFriendsResult>(BackendJson.Options)).Unwrap())!.Friends.Select(f => f.PlayFabId).ToList();
        Assert.Equal([b.PlayFabId], await FriendsOf(a));
        Assert.Equal([a.PlayFabId], await FriendsOf(b));

        // Removed by b alone, yet a's list is empty as well: ending a friendship works both ways,
        // like making one.
        Assert.Equal(200, (await server.Send(HttpMethod.Delete, BackendRoutes.With(BackendRoutes.Friend, a.PlayFabId), b.SessionTicket)).Status);
        Assert.Empty(await FriendsOf(a));
    }

    [Fact]
    public async Task TheDocumentDescribesEveryCall()
    {
        await using var server = await ServerHost.Start();
        var (status, body) = await server.Send(HttpMethod.Get, BackendRoutes.OpenApi, null);
        Assert.Equal(200, status);
        using var doc = System.Text.Json.JsonDocument.Parse(body);
        var paths = doc.RootElement.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToHashSet();
        // Takes the routes by reflection from the public fields of BackendRoutes, so a route added
        // there fails this test until the document has it. The cast requires those fields to be
        // static strings, and the document's own route is left out. Extra paths in the document
        // are not noticed.
        var routes = typeof(BackendRoutes).GetFields().Select(f => (string)f.GetValue(null)!).Where(r => r != BackendRoutes.OpenApi);
        Assert.All(routes, r => Assert.Contains(r, paths));
    }

    [PostgresFact]
    public async Task TwoInstancesOnOnePostgresServeOneBoard()
    {
        await using var db = await Postgres.Create();
        // PostedScoresRank lets the plain score posted below appear on the board without a replay
        // having been verified.
        await using var one = await ServerHost.Start(db.ConnectionString, ServerHost.PostedScoresRank);
        await using var two = await ServerHost.Start(db.ConnectionString, ServerHost.PostedScoresRank);
        // Different addresses show that two servers are really running, so what follows is shared
        // through the database and not through one process's server.
        Assert.NotEqual(one.BaseUrl, two.BaseUrl);

        var a = await one.DeviceLogin("device-a");
        Assert.Equal(200, (await one.Send(HttpMethod.Post, BackendRoutes.Statistics, a.SessionTicket, new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = "Highest", Value = 321 }] })).Status);

        // The ticket one instance issued is good at the other, and the score posted through one is read through the other.
        var b = await two.DeviceLogin("device-b");
        foreach (var ticket in new[] { a.SessionTicket, b.SessionTicket })
        {
            var (status, body) = await two.Send(HttpMethod.Get, Board(), ticket);
            Assert.Equal(200, status);
            var page = System.Text.Json.JsonSerializer.Deserialize<GetLeaderboardResult>(body, BackendJson.Options)!;
            Assert.Equal([(0, a.PlayFabId, 321)], page.Leaderboard.Select(e => (e.Position, e.PlayFabId, e.StatValue)));
        }
    }

    [PostgresFact]
    public async Task NoCredentialReachesTheLog()
    {
        await using var db = await Postgres.Create();
        const string password = "pg-secret-7f3a";
        var connection = db.ConnectionString + $";Password={password}"; // the throw-away cluster trusts loopback, so any password goes
        await using var server = await ServerHost.Start(connection);
        const string device = "device-id-4c1e9b";
        var login = await server.DeviceLogin(device);
        var social = await server.Http.PostAsJsonAsync(BackendRoutes.SocialAccount.TrimStart('/'), new SocialAccountRequest { DeviceId = "social-device-77aa", Name = "Ada" }, BackendJson.Options);
        var token = (await social.Content.ReadFromJsonAsync<SocialAccountResult>(BackendJson.Options))!.AccessToken;
        await server.Send(HttpMethod.Post, BackendRoutes.SocialLogin, null, new LoginWithFacebookRequest { TitleId = "ZEPHRA", AccessToken = token, CreateAccount = true });
        await server.Send(HttpMethod.Put, BackendRoutes.PushRegistration, login.SessionTicket, new AndroidDevicePushNotificationRegistrationRequest { DeviceToken = "push-token-5d2c" });
        // A refused ticket must stay out of the log too. The real ticket is the start of this one,
        // so the search below would find either.
        await server.Send(HttpMethod.Get, Board(), login.SessionTicket + "x");
        // Logout comes last because it ends the ticket that the calls before it need.
        await server.Send(HttpMethod.Post, BackendRoutes.Logout, login.SessionTicket);

        var log = string.Join("\n", server.Log.Lines);
        // Shows first that the log was captured at all; with an empty log the checks for secrets
        // would pass and prove nothing.
        Assert.Contains("PostgreSQL database", log, StringComparison.Ordinal);
        foreach (var secret in new[] { password, device, "social-device-77aa", token, login.SessionTicket, "push-token-5d2c", db.ConnectionString })
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
    }
}
