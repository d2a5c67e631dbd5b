/*
 * Checks how attribution, the push receiver and the reporters live through scene reloads, and
 * which views the lobby's buttons open. Services are put in place before LoadLobby; PlayRound
 * followed by BackToLobby then brings about a reload, after which starts, calls and instances are
 * counted. The view tests share LobbyWithViews, which gives a signed-in lobby with known records,
 * and read the opened view through Overlay and Texts by the names of its scene objects.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Kits;
using Kits.Attribution;
using Kits.GameService;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Online;

/// <summary>The outside services as the game scene starts and reloads them, and the game service's own views.</summary>
public sealed class ServicesInTheSceneTests
{
    [Fact]
    public void Attribution_starts_when_sign_in_ends_and_with_every_reload_configured_for_production()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        run.LoadLobby();
        var start = Assert.Single(run.H.Attribution.Starts);
        Assert.Equal(
            (UIManager.AdjustAppToken, AttributionEnvironment.Production, true, AttributionLogLevel.Info, true),
            (start.AppToken, start.Environment, start.AllowSuppressLogLevel, start.LogLevel, start.SendInBackground));
        Assert.True(LocalAttribution.IsValidToken(start.AppToken), "the shipped token has the service's shape");
        Assert.Single(run.H.World.FindAll<AttributionAgent>(), a => a.SceneObject.Name == "Adjust");

        run.PlayRound(landings: 1);
        run.BackToLobby();
        // The reload starts it again, and so does the end of the sign-in it tries again (the platform refused the first).
        Assert.Equal(2, run.H.Attribution.Starts.Count);
        // The repeated sign-in needs time to end. The tally is one start for the first lobby, one
        // for the reload and one for this sign-in, three in all.
        run.H.StepSeconds(2f);
        Assert.Equal(3, run.H.Attribution.Starts.Count);
        // Agents go with their scene, unlike the receiver and reporters, which stay over a reload.
        Assert.All(run.H.World.FindAll<AttributionAgent>(), a => Assert.False(a.SceneObject.SurvivesSceneLoads));
    }

    [Fact]
    public void Over_a_reload_the_first_receiver_and_reporters_stay_and_the_scenes_copies_go()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        var local = new LocalAttribution(new KitSwitches(run.H.DataDir));
        Marlow.Services.Use(attribution: local);
        run.LoadLobby();
        // Taken after the first load as references, to be compared with the instances found after
        // two reloads.
        var (receiver, reporter, unlocker) = (MsgCatcher.Instance, ScoreReporter.Instance, AchievementUnlocker.Instance);
        Assert.NotNull(receiver);
        // At the first load the scene's manager object is the one carrying the reporter. After a
        // reload the same field points to the new copy, which is why it is expected to be
        // destroyed further down.
        Assert.Same(reporter!.SceneObject, Ui.gdm_manager);
        Assert.Equal(10, unlocker!.achievements.Count);

        run.PlayRound(landings: 1);
        run.BackToLobby();
        run.PlayRound(landings: 1);
        run.BackToLobby();

        Assert.Same(receiver, MsgCatcher.Instance);
        Assert.Same(reporter, ScoreReporter.Instance);
        Assert.Same(unlocker, AchievementUnlocker.Instance);
        Assert.Single(run.H.World.FindAll<ScoreReporter>());
        Assert.Single(run.H.World.FindAll<AchievementUnlocker>());
        Assert.True(Ui.gdm_manager!.IsDestroyed, "the reload's copy is gone");
        // Still one check and one device login after three loads: the receivers that came with the
        // reloads did neither.
        Assert.Equal(1, run.H.Messaging.Checks);
        Assert.Equal(1, run.Backend.CallsOf(nameof(Kits.Backend.IGameBackend.LoginWithAndroidDeviceID)));
        // Started with every load, logged once for the launch; the first install once.
        Assert.Equal(1, run.H.Lines.Texts.Count(t => t.StartsWith("Attribution: started", StringComparison.Ordinal)));
        Assert.Equal(1, run.H.Lines.Texts.Count(t => t.StartsWith("Attribution: first install recorded at", StringComparison.Ordinal)));
    }

    /// <summary>A lobby on the local game service with its window views, signed in, the service holding a score and one achievement.</summary>
    private static (SceneRun Run, LocalGameService Service) LobbyWithViews(bool onBackend)
    {
        // The run is returned undisposed, so each caller wraps it in a using block.
        var run = new SceneRun(scriptedSocial: true, load: false);
        var service = new LocalGameService(new KitSwitches(run.H.DataDir), () => "tester") { Overlay = SocialScreens.GameServiceViews() };
        Marlow.Services.Use(gameService: service);
        // A declined login leaves the player signed in to the game service but not on the backend,
        // the case in which the ranks button falls back to the service's own leaderboard.
        if (!onBackend) run.Social.LoginOutcome = KitOutcome.Cancel;
        run.LoadLobby();
        Assert.True(service.IsAuthenticated);
        bool done = false;
        service.ReportScore(12, GPGSIds.leaderboard_highst, _ => { });
        service.ReportProgress(GPGSIds.achievement_successfully_stacked_10_buildings, 100, _ => done = true);
        // Only the progress report signals its end; the score was handed over before it and its
        // answer is ignored.
        run.H.StepUntil(() => done, 2);
        return (run, service);
    }

    /// <summary>
    /// Null when no overlay of that name is open, so callers assert on the result before using it.
    /// </summary>
    private static SceneObject? Overlay(SceneRun run, string name) => run.H.World.FindAll<ModalOverlay>().Select(o => o.SceneObject).FirstOrDefault(o => o.Name == name);

    private static List<string> Texts(SceneObject root, string name) =>
        root.GetComponentsInChildren<Label>(true).Where(l => l.SceneObject.Name == name).Select(l => l.Text).ToList();

    [Fact]
    public void The_lobbys_awards_button_opens_the_achievements_the_service_holds_and_escape_closes_them()
    {
        var (run, _) = LobbyWithViews(onBackend: true);
        using (run)
        {
            run.H.TapOn(Ui.achievementBtn!);
            run.H.StepSeconds(0.5f);
            var view = Overlay(run, "GameServiceAchievements");
            Assert.NotNull(view);
            // The cells come as one flat list, two per achievement: its name, then a tick or a
            // percentage.
            var cells = Texts(view!, "Cell");
            Assert.Equal(["Stacked 10 buildings", "✓"], cells.Take(2));
            // n runs from 2 to 10, giving "Stacked 20 buildings" up to "Stacked 100 buildings",
            // each at 0%: nine pairs after the unlocked one, twenty cells in all.
            Assert.Equal(Enumerable.Range(2, 9).SelectMany(n => new[] { $"Stacked {n * 10} buildings", "0%" }), cells.Skip(2));
            Assert.Equal(["1 of 10 unlocked"], Texts(view!, "Summary"));

            run.H.Press(Key.Escape);
            // The view is gone right after the key press, without a further step. The lobby must
            // not react to the same press by opening its exit dialog.
            Assert.True(view!.IsDestroyed);
            Assert.False(Ui.endUI!.ActiveSelf, "the view took the back key, not the lobby");
            Assert.Equal(LobbyState.Lobby, Ui.lobby_state);
        }
    }

    [Fact]
    public void Without_the_backend_the_ranks_button_opens_the_service_leaderboard_with_the_reported_score()
    {
        var (run, _) = LobbyWithViews(onBackend: false);
        using (run)
        {
            run.H.TapOn(Ui.leaderboardBtn!);
            run.H.StepSeconds(0.5f);
            var view = Overlay(run, "GameServiceLeaderboard");
            Assert.NotNull(view);
            // A single row of rank, name and score. The 12 was reported in LobbyWithViews, and the
            // player's own row reads "You" instead of the "tester" given to the service.
            Assert.Equal(["1", "You", "12"], Texts(view!, "Cell"));
            run.H.TapOn(GameHarness.Child(view!, "CloseBtn"));
            Assert.True(view!.IsDestroyed);
        }
    }

    [Fact]
    public void Not_signed_in_the_awards_button_only_warns()
    {
        using var run = new SceneRun(scriptedSocial: true, load: false);
        run.LoadLobby();
        run.H.TapOn(Ui.achievementBtn!);
        // The scripted service counts requests to show achievements; zero means the button stopped
        // at the warning and never asked.
        Assert.Equal(0, run.H.Service.AchievementViews);
        Assert.True(Ui.Warning!.SceneObject.ActiveSelf);
        Assert.Equal("GooglePlay is not ready", Ui.Warning.Text);
    }
}
