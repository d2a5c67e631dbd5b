extern alias server;

using System.Net.Http.Json;
using Marlow;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zephra.Contracts;
using server::Zephra.Server;

namespace Desktop.Tests;

/// <summary>Today's tower played by two games on two data folders through one zephra-server, and the turn of the UTC day.</summary>
public sealed class DailyTowerGamesTests
{
    private sealed class HandClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset now = start;

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }

    [Fact]
    public async Task Two_bots_on_two_folders_play_the_same_blocks_share_the_days_board_and_a_new_day_starts_it_empty()
    {
        var root = Directory.CreateTempSubdirectory("zephra-daily-").FullName;
        // The server's clock holds still, so both games play the day it names even if the test runs over midnight.
        var clock = new HandClock(DateTimeOffset.UtcNow);
        // Posted scores rank here as on a server that runs no workers: what is tried is the day's board itself (the
        // verified path is the same for every board and is tried with workers elsewhere).
        var app = await ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(root, "server"), "--Replays:Required", "false"], b =>
        {
            b.Services.AddSingleton<TimeProvider>(clock);
            b.Logging.ClearProviders();
        });
        await app.StartAsync();
        try
        {
            var url = app.Urls.First();
            var today = DailyTowers.Day(clock.GetUtcNow());
            var folders = new[] { "a", "b" }.Select(n => Path.Combine(root, n)).ToArray();
            var games = folders.Select(f => new ChildGame(f + "-home", ["--headless", "--daily", "--autoplay", "--frames", "7200", "--data-dir", f],
                environment: new Dictionary<string, string> { ["ZEPHRA_BACKEND_URL"] = url })).ToList();
            foreach (var game in games)
                using (game)
                    Assert.True(game.WaitForExit(180) == 0, game.Tail());

            // The same blocks: both first rounds start from the day's seed and reach the same first landing.
            var firsts = folders.Select(f => Replay.Load(Directory.GetFiles(Path.Combine(f, ReplayRecorder.Folder)).Order(StringComparer.Ordinal).First())!).ToList();
            // The shared generator seeded so is this sequence; the process's own is left alone for the tests beside this one.
            var seeded = new Engine.RandomSequence(DailyTowers.Seed(today)).State;
            Assert.All(firsts, r => Assert.Equal(seeded, r.Seed));
            Assert.NotEmpty(firsts[0].Checkpoints);
            Assert.Equal(firsts[0].Checkpoints[0], firsts[1].Checkpoints[0]);

            using var http = new HttpClient { BaseAddress = new Uri(url) };
            async Task<List<int>> Board(DateOnly day)
            {
                var login = await http.PostAsJsonAsync(BackendRoutes.DeviceLogin, new LoginWithAndroidDeviceIDRequest { TitleId = "ZEPHRA", AndroidDeviceId = "onlooker", CreateAccount = true }, BackendJson.Options);
                var ticket = (await login.Content.ReadFromJsonAsync<ServerLoginResult>(BackendJson.Options))!.SessionTicket;
                using var request = new HttpRequestMessage(HttpMethod.Get, BackendRoutes.With(BackendRoutes.Leaderboard, DailyTowers.Statistic(day)) + "?maxResultsCount=100");
                request.Headers.Authorization = new("Bearer", ticket);
                using var answer = await http.SendAsync(request);
                Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
                return (await answer.Content.ReadFromJsonAsync<GetLeaderboardResult>(BackendJson.Options))!.Leaderboard.Select(e => e.StatValue).ToList();
            }
            var bests = folders.Select(f => Directory.GetFiles(Path.Combine(f, ReplayRecorder.Folder)).Select(p => Replay.Load(p)!.FinalScore).Max()).OrderDescending().ToList();
            Assert.Equal(bests, await Board(today));
            var page = await http.GetStringAsync("/daily");
            Assert.Equal(bests, System.Text.RegularExpressions.Regex.Matches(page, "<td class=\"score\">(\\d+)</td>").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList());

            // Past midnight UTC and the grace: today's board starts empty, yesterday's stays as the games left it.
            clock.Advance(TimeSpan.FromDays(1) + DailyTowers.Grace);
            Assert.Equal(DailyTowers.Statistic(today.AddDays(1)), (await http.GetFromJsonAsync<DailyInfo>(BackendRoutes.Daily, BackendJson.Options))!.Statistic);
            Assert.Empty(await Board(today.AddDays(1)));
            Assert.Equal(bests, await Board(today));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync(); // its database closes its own pooled connections
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
