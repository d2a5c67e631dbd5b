extern alias server;

using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zephra.Contracts;
using ServerApp = server::Zephra.Server.ServerApp;

namespace Desktop.Tests;

/// <summary>
/// The board that only takes what was played, end to end: bot games on their own data folders post their bests
/// through a zephra-server, verification workers (the game, --verify-worker) play the replays again, and a third
/// game's lobby and a third player's HTTP calls see the verified bests ranked and the unverified one apart.
/// </summary>
public sealed class VerifiedBoardTests : IAsyncLifetime
{
    private const string Key = "desktop-tests-worker-key-51c0";
    private readonly string home = Directory.CreateTempSubdirectory("zephra-verified-").FullName;
    private WebApplication server = null!;
    private HttpClient http = null!;
    private string url = "";

    public async Task InitializeAsync()
    {
        server = await ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(home, "server")], b =>
        {
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Replays:WorkerKey"] = Key, ["Postgres"] = "" });
            b.Logging.ClearProviders();
        });
        await server.StartAsync();
        url = server.Urls.First() + "/";
        http = new HttpClient { BaseAddress = new Uri(url) };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.StopAsync();
        await server.DisposeAsync(); // its database closes its own pooled connections
        Directory.Delete(home, recursive: true);
    }

    private ChildGame Game(string name, string serverUrl, params string[] args) =>
        new(Path.Combine(home, name), ["--headless", "--verbose", "--data-dir", Path.Combine(home, name, "data"), .. args], environment: new Dictionary<string, string> { ["ZEPHRA_BACKEND_URL"] = serverUrl });

    private static List<string> Waiting(ChildGame game) =>
        Directory.Exists(Path.Combine(game.Home, "data", "replay-uploads")) ? Directory.GetFiles(Path.Combine(game.Home, "data", "replay-uploads")).ToList() : [];

    [Fact]
    public async Task TwoBotGamesBestsAreVerifiedByTwoWorkersAndRankWhileAHandPostedScoreDoesNot()
    {
        // Bob plays online while Ada's two launches below go on: the two meet only on the board.
        using var online = Game("bob", url, "--autoplay", "--seed", "14", "--skill", "0.2", "--frames", "9000");
        // The first game plays while the server cannot be reached: its best waits on disk, and goes at the next start.
        using (var offline = Game("ada", "http://127.0.0.1:1/", "--autoplay", "--seed", "11", "--frames", "7000"))
        {
            Assert.Equal(0, offline.WaitForExit(120));
            Assert.Single(Waiting(offline));
        }
        using (var again = Game("ada", url, "--frames", "3000"))
        {
            Assert.Equal(0, again.WaitForExit(60));
            Assert.True(again.Stderr.Contains("Replay upload: the round of score", StringComparison.Ordinal), again.Tail());
            Assert.Empty(Waiting(again));
        }
        Assert.Equal(0, online.WaitForExit(120));
        Assert.Empty(Waiting(online));

        // A score typed by hand, with no round behind it.
        var cheat = await Login("cheat-device");
        using (var post = Authorized(HttpMethod.Post, BackendRoutes.Statistics, cheat.SessionTicket))
        {
            post.Content = JsonContent.Create(new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = "Highest", Value = 99999 }] }, options: BackendJson.Options);
            Assert.True((await http.SendAsync(post)).IsSuccessStatusCode);
        }
        // Each game's best round at least (a bot that beat its best again posted that round too).
        Assert.InRange((await Status()).Pending, 2, 6);

        var workers = Enumerable.Range(0, 2).Select(i => new ChildGame(Path.Combine(home, $"worker{i}"), ["--verify-worker", "--server", url, "--until-empty"],
            environment: new Dictionary<string, string> { ["ZEPHRA_WORKER_KEY"] = Key })).ToList();
        foreach (var w in workers)
        {
            Assert.Equal(0, w.WaitForExit(120));
            w.Dispose();
        }
        var status = await Status();
        Assert.Equal(0, status.Pending);
        Assert.True(status.Verified >= 2, $"{status.Verified} verified, {status.Rejected} rejected");
        Assert.Equal(2, status.Workers.Count);

        // What others see: the two verified bests, and not the hand-posted score.
        var board = await Board((await Login("onlooker-device")).SessionTicket);
        Assert.Equal(2, board.Leaderboard.Count);
        Assert.DoesNotContain(board.Leaderboard, e => e.PlayFabId == cheat.PlayFabId || e.StatValue == 99999);
        Assert.Null(board.Claim);
        var own = await Board(cheat.SessionTicket);
        Assert.Equal((ReplayStates.Unverified, 99999), (own.Claim?.State, own.Claim?.StatValue));

        // A third game's lobby shows both.
        using var third = Game("cy", url, "--frames", "3000");
        Assert.Equal(0, third.WaitForExit(60));
        Assert.Contains("Rankwell.GetLeaderboard => Success! (Statistic 'Highest', 2, items found)", third.Stderr, StringComparison.Ordinal);
    }

    private HttpRequestMessage Authorized(HttpMethod method, string route, string ticket)
    {
        var request = new HttpRequestMessage(method, route.TrimStart('/'));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return request;
    }

    private async Task<ServerLoginResult> Login(string device)
    {
        var r = await http.PostAsJsonAsync(BackendRoutes.DeviceLogin.TrimStart('/'), new LoginWithAndroidDeviceIDRequest { TitleId = "ZEPHRA", AndroidDeviceId = device, CreateAccount = true }, BackendJson.Options);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<ServerLoginResult>(BackendJson.Options))!;
    }

    private async Task<GetLeaderboardResult> Board(string ticket)
    {
        using var request = Authorized(HttpMethod.Get, BackendRoutes.With(BackendRoutes.Leaderboard, "Highest") + "?startPosition=0&maxResultsCount=10", ticket);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<GetLeaderboardResult>(BackendJson.Options))!;
    }

    private async Task<QueueStatus> Status()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ReplayRoutes.Status.TrimStart('/'));
        request.Headers.Add(ReplayRoutes.KeyHeader, Key);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<QueueStatus>(BackendJson.Options))!;
    }
}
