/*
 * Plays rounds in the loaded scene and checks where the best score ends up: on the game service's
 * board, in the backend's "Highest" statistic and in the lobby ranking. The first two tests use
 * scripted services and read the requests these recorded; the last one runs the local backend and
 * reads the ranking back from it. Answers and failures are set between creating the run and
 * loading the scene, because the sign-ins start with the load. After a round, half a second of
 * steps lets the reports be answered.
 */
using Engine;
using Game.Tests.Harness;
using Kits;
using Kits.Backend;
using Kits.Social;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.services;

/// <summary>Best scores reach the leaderboards at game over, in the real scene played through its buttons.</summary>
public sealed class ScoreReportingTests
{
    private const string Stats = nameof(IGameBackend.UpdatePlayerStatistics);

    /// <summary>
    /// One request may carry several statistics, so they are flattened into a single list of name
    /// and value pairs in the order sent.
    /// </summary>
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
        // A failing Facebook login at the backend keeps the player off it, while the game service
        // sign-in is left alone.
        if (!onBackend) run.Backend.Failures[nameof(IGameBackend.LoginWithFacebook)] = new PlayFabError { ErrorMessage = "Backend down" };
        run.Load();

        run.PlayRound(landings: 3);
        int score = Scores.HighScore; // the round's best: the last miss may have knocked points off since
        Assert.True(Scores.HasNewHighScore, @case);
        Assert.Equal(3, score);
        run.H.StepSeconds(0.5f);

        var board = GPGSIds.leaderboard_highst;
        Assert.Equal(18, board.Length);
        // The list is compared whole: exactly one entry when signed in, none otherwise, so a
        // double report fails too.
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
        // Taken after the first round; the shorter second round must leave it unbeaten.
        int best = Scores.HighScore;

        run.PlayRound(landings: 1);
        run.H.StepSeconds(0.5f);
        Assert.False(Scores.HasNewHighScore);
        // The one entry is still that of the first round, so the second round added nothing here
        // or on the backend.
        Assert.Equal([best], run.H.Service.Scores.Select(s => (int)s.Score));
        Assert.Equal([best], Posted(run.Backend).Select(p => p.Value));
    }

    [Fact]
    public void A_new_best_shows_in_the_lobby_ranking_after_the_round_and_ten_buildings_unlock_the_achievement()
    {
        // The real backend, the device login answering last: the best must still land on the social player's row.
        using var run = new SceneRun(load: false);
        var social = new ScriptedSocialNetwork();
        using var backend = new LocalGameBackend(new KitSwitches(run.H.DataDir), social);
        Marlow.Services.Use(social: social, backend: backend);
        // The device login waits for the messaging check, so holding the check back for 8 seconds
        // makes that login answer after the social one.
        run.H.Messaging.Delay = 8f;
        run.Load();
        run.WaitForLobby();
        // The board starts empty, so the row that shows up later can only come from the round
        // played below.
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
        // Asks the backend itself for the top three, so the check does not rest on what the lobby
        // shows. Exactly one row may come back, under the social user id and not a second player
        // made by the device login.
        FacebookAndPlayFabManager.Instance!.GetLeaderboardFirst("Highest", 3, r => page = r, 0);
        run.H.StepUntil(() => page != null, 2);
        var top = Assert.Single(page!.Leaderboard);
        Assert.Equal((ScriptedSocialNetwork.DefaultUserId, best), (top.DisplayName, top.StatValue));
        Assert.DoesNotContain(run.H.Lines.Lines, l => l.Level == LogLevel.Error);
    }
}
