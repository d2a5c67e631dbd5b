/*
 * Plays daily towers in the headless scene and checks three traces of a round: the lobby captions,
 * the newest replay and the statistics sent to the backend. Scene tests create the run unloaded,
 * set the clock and any kits or switches, and load after that, so start-up already sees the chosen
 * day. A round's seed is proved by comparing the generator state stored in its replay with the
 * state that seeding with the day's seed gives. The server test needs no scene and runs on a bare
 * harness with an in-process HTTP handler.
 */
using Engine;
using Game.Tests.Harness;
using Kits.Backend;
using Marlow;
using Zephra.Contracts;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Online;

/// <summary>The daily tower in the real scene: the lobby's DAILY button, the day's seed, its board and the turn of the UTC day.</summary>
public sealed class DailyTowerTests
{
    private static readonly DateOnly Day = new(2027, 1, 2);

    /// <summary>
    /// The clock is given local time, so the UTC hour is converted here and a test means the same
    /// UTC day in whatever time zone it runs: 23.5 on 2 January is 23:30 UTC.
    /// </summary>
    private static DateTime LocalAt(DateOnly day, double hoursUtc) =>
        new DateTime(day.Year, day.Month, day.Day, 0, 0, 0, DateTimeKind.Utc).AddHours(hoursUtc).ToLocalTime();

    /// <summary>
    /// Flattens the recorded update calls into name and value pairs in call order. Calls answered
    /// with a failure are included, which lets a test count attempts as well as successes.
    /// </summary>
    private static List<(string Name, int Value)> Posted(ScriptedGameBackend backend) => backend.Calls
        .Where(c => c.Operation == nameof(IGameBackend.UpdatePlayerStatistics))
        .SelectMany(c => ((UpdatePlayerStatisticsRequest)c.Request).Statistics!.Select(s => (s.StatisticName!, s.Value)))
        .ToList();

    /// <summary>The generator's state right after it is seeded with <paramref name="seed"/>, leaving it so seeded.</summary>
    private static (uint, uint, uint, uint) StateOf(int seed)
    {
        // This moves the generator the game itself draws from, so call it once the round under
        // test is over.
        SharedRandom.Seed(seed);
        return SharedRandom.State;
    }

    /// <summary>
    /// The var patterns always match and serve to name the folder and the file within one
    /// expression. The newest file by write time wins, so read a round's replay before playing the
    /// next; with no replay in the folder, Last throws.
    /// </summary>
    private static Replay LastReplay() => Replay.Load(ReplayRecorder.Directory is var dir && Directory.GetFiles(dir).OrderBy(File.GetLastWriteTimeUtc).Last() is var f ? f : "")!;

    [Fact]
    public void Daily_plays_the_days_seed_posts_to_the_days_board_and_play_plays_a_round_of_its_own()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        // Half an hour before midnight UTC, so the one-hour advance further down crosses into 3
        // January.
        run.H.Clock.Now = LocalAt(Day, 23.5);
        run.LoadLobby();
        run.H.StepUntil(() => FacebookAndPlayFabManager.Instance is { IsLoggedOnPlayFab: true }, 10);
        Assert.Equal(("DAILY 2 JAN", "NEW TOWER"), (Ui.dailyCaption!.Text, Ui.dailyBest!.Text));

        run.PlayRound(landings: 2, start: ui => ui.dailyBtn);
        // Read before BackToLobby, which replaces the game scene.
        int score = Scores.Score;
        run.H.StepSeconds(0.5f);
        Assert.Equal(StateOf(DailyTowers.Seed(Day)), LastReplay().Seed);
        Assert.Contains((DailyTowers.Statistic(Day), score), Posted(run.Backend));
        run.BackToLobby();
        Assert.Equal(("DAILY 2 JAN", $"BEST {score}"), (Ui.dailyCaption.Text, Ui.dailyBest.Text));

        // PLAY is the normal round: its own random sequence, and nothing for the daily board.
        SharedRandom.Seed(12345);
        // Counted before the PLAY round so that an equal count afterwards shows it sent nothing to
        // a daily board.
        int dailyPosts = Posted(run.Backend).Count(p => p.Name.StartsWith(DailyTowers.Prefix, StringComparison.Ordinal));
        run.PlayRound(landings: 1);
        run.H.StepSeconds(0.5f);
        // StateOf left the generator on the day's seed after the daily round; the reseeding with
        // 12345 keeps that from carrying over into this one.
        Assert.NotEqual(StateOf(DailyTowers.Seed(Day)), LastReplay().Seed);
        Assert.Equal(dailyPosts, Posted(run.Backend).Count(p => p.Name.StartsWith(DailyTowers.Prefix, StringComparison.Ordinal)));
        run.BackToLobby();

        // Midnight UTC passes with the lobby open: the button turns to the new day's tower, which starts from its own seed.
        run.H.Clock.Advance(TimeSpan.FromHours(1));
        run.H.Step();
        Assert.Equal(("DAILY 3 JAN", "NEW TOWER"), (Ui.dailyCaption.Text, Ui.dailyBest.Text));
        run.PlayRound(landings: 3, start: ui => ui.dailyBtn);
        run.H.StepSeconds(0.5f);
        Assert.Equal(StateOf(DailyTowers.Seed(Day.AddDays(1))), LastReplay().Seed);
        // Rules out a zero score, so the match on the new board below stands for points really
        // made.
        Assert.True(Scores.Score > 0);
        Assert.Contains((DailyTowers.Statistic(Day.AddDays(1)), Scores.Score), Posted(run.Backend));
    }

    [Fact]
    public void Retry_keeps_to_the_daily_tower()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        run.H.Clock.Now = LocalAt(Day, 10);
        run.LoadLobby();
        run.PlayRound(landings: 1, start: ui => ui.dailyBtn);
        // Loaded now because the retry writes a newer replay, which LastReplay would return
        // instead.
        var first = LastReplay();
        run.H.StepUntil(() => Ui.retryBtn is { ActiveInHierarchy: true }, 5);
        // The share offer opens 2 s after the game-over screen and would take the tap meant for
        // the retry button, so it is waited for and closed.
        run.H.StepSeconds(2.5f);
        if (Ui.shareUI is { ActiveInHierarchy: true }) run.H.TapOn(GameHarness.Child(Ui.shareUI, "CloseShareBtn"));
        SharedRandom.Seed(999); // whatever the lobby drew meanwhile, the retry starts from the day's seed again
        run.H.TapOn(Ui.retryBtn!);
        // Retry goes straight into a round without the lobby, so PlayRound, which waits for the
        // lobby, cannot be used and its steps are spelled out here.
        run.H.StepUntil(() => GameManager.Instance is { GameState: GameState.Playing }, 5);
        run.WaitForHanging();
        run.Tap(); // the base block
        run.H.StepUntil(() => run.Top() != null, 10);
        PlayerController.life = 1;
        run.Miss();
        run.H.StepUntil(() => Gm.GameState == GameState.PreGameOver, 5);
        run.H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));
        var retried = LastReplay();
        Assert.NotSame(first, retried);
        Assert.Equal(StateOf(DailyTowers.Seed(Day)), first.Seed);
        Assert.Equal(first.Seed, retried.Seed);
    }

    [Fact]
    public void A_daily_best_that_could_not_be_posted_goes_at_the_next_login_while_its_board_is_open_and_not_after()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        run.H.Clock.Now = LocalAt(Day, 12);
        // Set before the load, so each statistics post of this first run is refused.
        run.Backend.Failures[nameof(IGameBackend.UpdatePlayerStatistics)] = new PlayFabError { ErrorMessage = "Service unavailable" };
        run.LoadLobby();
        run.PlayRound(landings: 2, start: ui => ui.dailyBtn);
        int score = Scores.Score;
        run.H.StepSeconds(0.5f);
        var board = DailyTowers.Statistic(Day);
        // The refused attempt counts as one; the resend after the relaunch makes it two, since the
        // scripted backend keeps its calls across a relaunch.
        Assert.Equal(1, Posted(run.Backend).Count(p => p == (board, score)));

        // The next start, the same day: sent again and taken.
        run.Backend.Failures.Clear();
        run.Relaunch(load: false);
        run.LoadLobby();
        run.H.StepUntil(() => FacebookAndPlayFabManager.Instance is { IsLoggedOnPlayFab: true }, 10);
        run.H.StepSeconds(1);
        Assert.Equal(2, Posted(run.Backend).Count(p => p == (board, score)));
        Assert.Equal($"BEST {score}", Ui.dailyBest!.Text);

        // A best owed to a board that has since closed is never sent: the server would only refuse it.
        run.H.Clock.Advance(TimeSpan.FromDays(1));
        run.PlayRound(landings: 1, start: ui => ui.dailyBtn);
        run.Backend.Failures[nameof(IGameBackend.UpdatePlayerStatistics)] = new PlayFabError { ErrorMessage = "Service unavailable" };
        run.BackToLobby();
        // Three landings against one make this the better score, reached while posts are failing,
        // so it is the best still owed.
        run.PlayRound(landings: 3, start: ui => ui.dailyBtn);
        run.H.StepSeconds(0.5f);
        var nextBoard = DailyTowers.Statistic(Day.AddDays(1));
        int owed = Scores.Score;
        // Counted by board name whatever the score, so any later post to that board would show.
        int tries = Posted(run.Backend).Count(p => p.Name == nextBoard);
        run.Backend.Failures.Clear();
        // From noon on 3 January to noon on 5 January, well past the end of the owed board's day.
        run.H.Clock.Advance(TimeSpan.FromDays(2));
        run.Relaunch(load: false);
        run.LoadLobby();
        run.H.StepUntil(() => FacebookAndPlayFabManager.Instance is { IsLoggedOnPlayFab: true }, 10);
        // Leaves time after the login for a late post to appear before the count is compared.
        run.H.StepSeconds(1);
        Assert.Equal(tries, Posted(run.Backend).Count(p => p.Name == nextBoard));
        Assert.True(owed > 0);
    }

    [Fact]
    public void The_daily_switch_goes_into_todays_tower_once_the_lobby_is_ready()
    {
        using var run = new SceneRun(load: false);
        run.H.Clock.Now = LocalAt(Day, 8);
        // The switch is set before the load and nothing is tapped afterwards, so reaching Playing
        // shows that the game entered the round by itself.
        GameHost.PlayDaily(seeded: true);
        run.Load();
        run.H.StepUntil(() => GameManager.Instance is { GameState: GameState.Playing }, 20);
        Assert.Equal(Day, DailyTower.Armed);
        Assert.False(Ui.dailyBtn!.ActiveInHierarchy);
    }

    /// <summary>A zephra-server that answers only "today's tower", with the day it is told.</summary>
    private sealed class DailyServer(string day, int seed) : HttpMessageHandler
    {
        public int Asked { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Other routes get 404 and are not counted, so Asked is the number of requests for the
            // day's tower.
            if (request.RequestUri!.AbsolutePath != BackendRoutes.Daily) return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.NotFound));
            Asked++;
            var body = System.Text.Json.JsonSerializer.Serialize(new DailyInfo { Day = day, Seed = seed, Statistic = "Daily-" + day }, BackendJson.Options);
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") });
        }
    }

    [Fact]
    public void On_a_server_the_game_plays_the_day_the_server_names_whatever_its_own_clock_says()
    {
        using var h = new GameHarness();
        h.Clock.Now = LocalAt(Day, 23.99); // the player's clock is a minute behind: still 2 Jan here
        var server = new DailyServer("2027-01-03", DailyTowers.Seed(Day.AddDays(1)));
        // The handler answers in-process, so nothing has to listen at the address.
        using var remote = new RemoteGameBackend(new Uri("http://127.0.0.1:9/"), Services.Switches, server);
        Services.Use(backend: remote);
        h.Step();
        // Until the server is asked, the day comes from the game's own clock.
        Assert.Equal(Day, DailyTower.Today);

        DailyTower.AskServer();
        // The answer arrives during later frames; the changed day is the sign that it has been
        // taken in.
        h.StepUntil(() => DailyTower.Today != Day, 5);
        Assert.Equal((Day.AddDays(1), DailyTowers.Seed(Day.AddDays(1))), (DailyTower.Today, DailyTower.SeedOf(DailyTower.Today)));
        Assert.Equal(1, server.Asked);

        // Left open over the next midnight, the game turns to the server's next day, not back to its own.
        h.Clock.Advance(TimeSpan.FromHours(1));
        // The game's clock now reads about 00:59 on 3 January, but the server was a day ahead, so
        // the result must be 4 January.
        Assert.Equal(Day.AddDays(2), DailyTower.Today);
    }

    [Fact]
    public void Offline_the_bot_on_the_daily_switch_puts_its_round_on_the_local_daily_board()
    {
        using var run = new SceneRun(autoplay: true, skill: 0.6f, load: false);
        run.H.Clock.Now = LocalAt(Day, 9);
        GameHost.PlayDaily(seeded: true);
        run.Load();
        // The bot needs no taps; the long limit, in game time, leaves room for it to play a whole
        // round.
        run.H.StepUntil(() => GameHost.Rounds > 0, 600);
        run.H.StepSeconds(1);
        Assert.IsType<LocalGameBackend>(Services.Backend);

        GetLeaderboardResult? page = null;
        FacebookAndPlayFabManager.Instance!.GetLeaderboard(DailyTowers.Statistic(Day), false, 10, r => page = r, 0);
        run.H.StepUntil(() => page != null, 5);
        var replay = LastReplay();
        Assert.Equal(StateOf(DailyTowers.Seed(Day)), replay.Seed);
        // Exactly one entry is expected, carrying the final score its replay recorded.
        Assert.Equal([replay.FinalScore], page!.Leaderboard.Select(e => e.StatValue));
    }
}
