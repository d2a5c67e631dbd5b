using Engine;
using Game.Tests.Harness;
using Kits;
using Kits.Backend;
using Kits.Social;
using Marlow;
using Zephra.Contracts;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Online;

/// <summary>Best scores reach the leaderboards at game over, in the real scene played through its buttons.</summary>
public sealed class ScoreReportingTests
{
    private const string Stats = nameof(IGameBackend.UpdatePlayerStatistics);

    private static List<(string Name, int Value)> Posted(ScriptedGameBackend backend) => backend.Calls
        .Where(c => c.Operation == Stats)
        .SelectMany(c => ((UpdatePlayerStatisticsRequest)c.Request).Statistics!.Select(s => (s.StatisticName!, s.Value)))
        .ToList();

    public static TheoryData<string, bool, bool, bool, bool> Cases => new()
    {
        // case; signed in to the game service; logged on the backend; reaches the platform board; reaches "Highest"
        { "a new best, signed in, on the backend", true, true, true, true },
        { "a new best on the backend but not signed in", false, true, false, false },
        { "a new best signed in but not on the backend", true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_new_best_goes_where_the_player_is_signed_in(string @case, bool signedIn, bool onBackend, bool platform, bool backend)
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        run.H.Service.SignInAnswer = signedIn;
        if (!onBackend) run.Backend.Failures[nameof(IGameBackend.LoginWithFacebook)] = new PlayFabError { ErrorMessage = "Backend down" };
        run.Load();

        run.PlayRound(landings: 3);
        int score = Scores.HighScore; // the round's best: the last miss may have knocked points off since
        Assert.True(Scores.HasNewHighScore, @case);
        Assert.Equal(3, score);
        run.H.StepSeconds(0.5f);

        var board = GPGSIds.leaderboard_highst;
        Assert.Equal(18, board.Length);
        Assert.Equal(platform ? [(board, (long)score)] : [], run.H.Service.Scores);
        Assert.Equal(platform ? 1 : 0, run.H.Count("ReportLeaderBoard Success"));
        Assert.Equal(backend ? [("Highest", score)] : [], Posted(run.Backend));
        Assert.Equal(backend ? 1 : 0, run.H.Count($"Rankwell.UpdateStat => Success! (Statistic 'Highest', value {score})"));
    }

    [Fact]
    public void A_game_over_below_the_best_reports_nothing()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        run.H.Service.SignInAnswer = true;
        run.Load();
        run.PlayRound(landings: 3);
        run.BackToLobby();
        int best = Scores.HighScore;

        run.PlayRound(landings: 1);
        run.H.StepSeconds(0.5f);
        Assert.False(Scores.HasNewHighScore);
        Assert.Equal([best], run.H.Service.Scores.Select(s => (int)s.Score));
        Assert.Equal([best], Posted(run.Backend).Select(p => p.Value));
    }

    // ---- bests kept until a leaderboard takes them ----

    private static readonly PlayFabError Refused = new() { ErrorMessage = "Service unavailable" };

    /// <summary>Steps until start-up and the social login chain are over, and a little longer for the answers to come.</summary>
    private static void StartUp(SceneRun run)
    {
        run.LoadLobby();
        run.H.StepUntil(() => FacebookAndPlayFabManager.Instance is { IsLoggedOnPlayFab: true }, 10);
        run.H.StepSeconds(1);
    }

    [Fact]
    public void A_refused_best_is_sent_again_at_every_start_until_each_leaderboard_takes_it_and_then_no_more()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        run.H.Service.SignInAnswer = true;
        run.H.Service.ReportsSucceed = false;
        run.Backend.Failures[Stats] = Refused;
        run.Load();
        run.PlayRound(landings: 3);
        int best = Scores.HighScore;
        run.H.StepSeconds(0.5f);
        Assert.Equal(1, run.H.Count("ReportLeaderBoard Fail"));
        Assert.Equal([("Highest", best)], Posted(run.Backend));

        // Still refused at the next start: asked again, and still owed.
        run.Relaunch(load: false);
        StartUp(run);
        Assert.Equal(2, run.H.Service.Scores.Count);
        Assert.Equal(2, Posted(run.Backend).Count);

        // Both take it at the start after.
        run.H.Service.ReportsSucceed = true;
        run.Backend.Failures.Clear();
        run.Relaunch(load: false);
        StartUp(run);
        var board = GPGSIds.leaderboard_highst;
        Assert.Equal(Enumerable.Repeat((board, (long)best), 3), run.H.Service.Scores);
        Assert.Equal(Enumerable.Repeat(("Highest", best), 3), Posted(run.Backend));
        Assert.Equal(1, run.H.Count("ReportLeaderBoard Success"));
        Assert.Equal(1, run.H.Count($"Rankwell.UpdateStat => Success! (Statistic 'Highest', value {best})"));

        // Taken: the start after that sends nothing.
        run.Relaunch(load: false);
        StartUp(run);
        Assert.Equal(3, run.H.Service.Scores.Count);
        Assert.Equal(3, Posted(run.Backend).Count);
        Assert.DoesNotContain(run.H.Lines.Lines, l => l.Level == LogLevel.Error && !l.Text.StartsWith("Rankwell.PlayFabErrorCallback => Service unavailable", StringComparison.Ordinal));
    }

    [Fact]
    public void The_best_of_a_guest_reaches_the_backend_once_the_guest_logs_in()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        run.H.Service.SignInAnswer = true;
        run.Social.LoginOutcome = KitOutcome.Cancel; // the login declined: playing as a guest
        run.Load();
        run.PlayRound(landings: 3);
        int best = Scores.HighScore;
        run.H.StepSeconds(0.5f);
        Assert.Equal([(GPGSIds.leaderboard_highst, (long)best)], run.H.Service.Scores);
        Assert.Empty(Posted(run.Backend));

        // The lobby asks again after the round, and this time the player logs in.
        run.Social.LoginOutcome = KitOutcome.Succeed;
        run.BackToLobby();
        run.H.StepUntil(() => FacebookAndPlayFabManager.Instance is { IsLoggedOnPlayFab: true }, 10);
        run.H.StepSeconds(1);

        Assert.Equal([("Highest", best)], Posted(run.Backend));
        Assert.Single(run.H.Service.Scores); // the platform board had it already
        Assert.Equal(0, run.H.Lines.Errors); // the declined login is the player's "not now", not a fault
    }

    [Fact]
    public void A_best_made_in_a_round_the_window_closed_on_reaches_both_leaderboards_at_the_next_start()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        run.H.Service.SignInAnswer = true;
        run.Load();
        run.StartRound();
        run.DropAt(0);
        run.WaitForNext();
        for (int i = 0; i < 3; i++) run.DropBeside(0);
        int best = Scores.HighScore;
        Assert.True(Scores.HasNewHighScore);
        App.NotifyQuitting(); // the window closed mid-round: the host's last word before the process ends
        Assert.Empty(run.H.Service.Scores);

        run.Relaunch(load: false);
        StartUp(run);

        Assert.Equal([(GPGSIds.leaderboard_highst, (long)best)], run.H.Service.Scores);
        Assert.Equal([("Highest", best)], Posted(run.Backend));
        Assert.Equal(0, run.H.Lines.Errors);
    }

    [Fact]
    public void A_new_best_shows_in_the_lobby_ranking_after_the_round_and_ten_buildings_unlock_the_achievement()
    {
        // The real backend, the device login answering last: the best must still land on the social player's row.
        using var run = new SceneRun(load: false);
        var social = new ScriptedSocialNetwork();
        using var backend = new LocalGameBackend(new KitSwitches(run.H.DataDir), social);
        Marlow.Services.Use(social: social, backend: backend);
        run.H.Messaging.Delay = 8f;
        run.Load();
        run.WaitForLobby();
        run.H.StepUntil(() => !run.Covered && Ui.rankingEmpty is { ActiveInHierarchy: true }, 15);
        Assert.False(Ui.ranking_pos[0].SceneObject.ActiveSelf);
        run.H.StepUntil(() => run.H.Lines.Contains("PlayFab: login successful"), 10);

        run.PlayRound(landings: 10);
        Assert.Contains((GPGSIds.achievement_successfully_stacked_10_buildings, 100.0), run.H.Service.Progress);
        int best = Scores.HighScore;
        run.BackToLobby();

        run.H.StepUntil(() => Ui.ranking_pos[0].SceneObject.ActiveSelf, 3);
        Assert.False(Ui.rankingEmpty!.ActiveSelf);
        GetLeaderboardResult? page = null;
        FacebookAndPlayFabManager.Instance!.GetLeaderboardFirst("Highest", 3, r => page = r, 0);
        run.H.StepUntil(() => page != null, 2);
        var top = Assert.Single(page!.Leaderboard);
        Assert.Equal((ScriptedSocialNetwork.DefaultUserId, best), (top.DisplayName, top.StatValue));
        Assert.DoesNotContain(run.H.Lines.Lines, l => l.Level == LogLevel.Error);
    }
}
