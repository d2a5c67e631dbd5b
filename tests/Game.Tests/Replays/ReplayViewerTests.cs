/*
 * Plays recorded rounds through ReplayViewer and checks that they come out as recorded and leave
 * the player's own state alone. The recordings come from the shared BotRounds fixture, so a test
 * that alters one works on a copy read from its bytes. A watch starts in one of two ways: Lobby
 * puts the recording in the replays folder and the test taps the replay button, or
 * ReplayViewer.Ask is called before the scene loads. The scene's own ReplayRecorder records the
 * watched round too, and ReplayCheck.FirstDifference compares that with the source.
 */
using Engine;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Replays;

/// <summary>
/// Watching a round again from the lobby's REPLAY button or the command line: the round plays as recorded whatever
/// the player presses, Space steps its speed, Escape leaves, and the player's save, wallet, best, boards and files
/// are as they were before.
/// </summary>
[Collection(BotRoundsCollection.Name)]
public sealed class ReplayViewerTests
{
    private readonly BotRounds rounds;
    private readonly BotRound recorded;

    public ReplayViewerTests(BotRounds rounds) => (this.rounds, recorded) = (rounds, rounds.First(BotRounds.WatchedSeed, BotRounds.WatchedSkill));

    /// <summary>A new player's lobby, uncovered, with <paramref name="withReplay"/> the recorded round kept in its replays folder.</summary>
    private SceneRun Lobby(bool withReplay = true, Kits.Ads.ScriptedVideoAdNetwork? video = null)
    {
        // Loading waits until the video network and the replay file are in place, because the
        // lobby decides whether to show its replay button from what the folder holds.
        var run = new SceneRun(seed: 3, load: false);
        if (video != null) Services.Use(videoNetwork: video);
        if (withReplay)
        {
            var dir = Path.Combine(run.H.DataDir, ReplayRecorder.Folder);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, recorded.Name), recorded.Bytes);
        }
        run.LoadLobby();
        run.H.StepSeconds(1);
        return run;
    }

    /// <summary>
    /// Null when nothing is being watched, which the waits below use to tell that a watch is over.
    /// </summary>
    private static ReplayViewer? Viewer(SceneRun run) => run.H.World.FindFirst<ReplayViewer>();

    /// <summary>Every file of the data folder but the log, with its bytes.</summary>
    private static SortedDictionary<string, byte[]> Files(string dir)
    {
        // Ordinal order makes the key lists of two snapshots comparable one by one.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(dir, f);
            // The log grows while the game runs and would differ in any case. The prefix also
            // takes in names that go on after it.
            if (!name.StartsWith("zephra.log", StringComparison.Ordinal)) files[name] = File.ReadAllBytes(f);
        }
        return files;
    }

    private static void StepUntilBackInLobby(SceneRun run, float seconds)
    {
        // Leaving reloads the lobby, so the manager or the button may be missing for a while. The
        // patterns treat that as not there yet instead of failing.
        run.H.StepUntil(() => Viewer(run) == null && GameManager.Instance is { GameState: GameState.Prepare } && Ui.playBtn is { ActiveInHierarchy: true }, seconds);
        run.H.Step(30);
    }

    [Fact]
    public void The_lobby_shows_replay_only_when_a_round_is_kept()
    {
        // This run is disposed before the next begins, because Ui and the game's managers are
        // reached through statics that two live runs would share.
        using (var none = Lobby(withReplay: false)) Assert.False(Ui.replayBtn!.ActiveInHierarchy);
        using var kept = Lobby();
        Assert.True(Ui.replayBtn!.ActiveInHierarchy);
    }

    [Fact]
    public void A_round_watched_from_replay_to_its_end_shows_its_score_and_leaves_save_wallet_boards_and_files_as_they_were()
    {
        var video = new Kits.Ads.ScriptedVideoAdNetwork();
        using var run = Lobby(video: video);
        var h = run.H;
        AdsManager.Instance!.gamesPerInterstitial = 1; // a game over that counted would bring one
        // The state before is taken once the lobby has settled, so that what start-up writes does
        // not count as a change made by the watch.
        var filesBefore = Files(h.DataDir);
        var (coins, best, select) = (Wallet.Coins, Scores.HighScore, DataManager.Instance!.gameInfo.select);
        var (scores, progress, commits) = (h.Service.Scores.Count, h.Service.Progress.Count, h.Service.Commits.Count);
        // These three checks guard the test itself. With a lower score, no revive or no
        // achievement in reach, the comparisons at the end would pass without proving anything.
        Assert.True(recorded.Replay.FinalScore > best, "the watched round beats the player's best, so a leak would show");
        Assert.Contains(recorded.Replay.Events, e => e.Input == ReplayInput.Revived);
        Assert.True(recorded.Replay.FinalScore >= 10, $"a score of {recorded.Replay.FinalScore} completes no achievement");
        int shown = -1, coinsInRound = 0;
        bool offerOverRound = false;
        void OnState(GameState now, GameState _)
        {
            // Score and wallet are read at the moment of game over, before the viewer puts the
            // player's own values back.
            if (now == GameState.GameOver) (shown, coinsInRound) = (Scores.Score, Wallet.Coins);
        }
        GameManager.GameStateChanged += OnState;
        try
        {
            h.TapOn(Ui.replayBtn!);
            h.StepUntil(() =>
            {
                // The wait's condition also takes a sample each time it is asked. Using |= keeps a
                // single bad moment, even if the offer closes later.
                offerOverRound |= Gm.GameState == GameState.Playing && Ui.Revive_UI!.ActiveSelf;
                return Viewer(run) is { RoundOver: true };
            }, 900);
            h.StepUntil(() => Ui.gameOverCard?.card is { ActiveInHierarchy: true }, 3);
            Assert.False(Ui.restartBtn!.ActiveInHierarchy || Ui.retryBtn!.ActiveInHierarchy); // the watch goes back by itself
            // The card closes by itself after CardSeconds, and three seconds more allow for the
            // way back.
            StepUntilBackInLobby(run, ReplayViewer.CardSeconds + 3);
        }
        finally
        {
            GameManager.GameStateChanged -= OnState;
        }

        Assert.Equal(recorded.Replay.FinalScore, shown);
        Assert.False(offerOverRound, "the revive offer stayed up after the revive");
        Assert.DoesNotContain(video.Shows, s => s.Placement == Kits.Ads.LocalVideoAdNetwork.DefaultPlacement);
        // Shows that the wallet did change during the watch. Without this, finding the old amount
        // below could just mean that nothing had been paid.
        Assert.True(coinsInRound > coins, "the watched round paid its perfects into the wallet while it ran");
        Assert.False(ReplayViewer.IsWatching);
        Assert.Equal((coins, best, select), (Wallet.Coins, Scores.HighScore, DataManager.Instance!.gameInfo.select));
        Assert.Equal((scores, progress, commits), (h.Service.Scores.Count, h.Service.Progress.Count, h.Service.Commits.Count));
        var filesAfter = Files(h.DataDir);
        // The names are compared first, so a file that was added or lost is reported as such and
        // the lookups by name cannot miss.
        Assert.Equal(filesBefore.Keys, filesAfter.Keys);
        foreach (var (name, bytes) in filesBefore) Assert.True(bytes.AsSpan().SequenceEqual(filesAfter[name]), $"{name} changed");
    }

    [Fact]
    public void Space_steps_the_speed_to_x8_and_back_and_neither_keys_nor_taps_reach_the_watched_round()
    {
        using var run = Lobby();
        var h = run.H;
        h.TapOn(Ui.replayBtn!);
        h.StepUntil(() => Gm.GameState == GameState.Playing, 6);
        var viewer = Viewer(run)!;
        var badge = GameHarness.Child(viewer.SceneObject, "ReplayBadge");
        var speedText = GameHarness.Child(viewer.SceneObject, "ReplaySpeedText").GetComponent<Engine.UI.Label>()!;
        // Viewer speed, world speed and badge text are noted together after each step, so one
        // comparison shows whether the three agree.
        var seen = new List<(int, int, string)>();
        for (int i = 0; i < 4; i++)
        {
            h.Press(Key.Space);
            seen.Add((viewer.Speed, h.World.Speed, speedText.Text));
            h.Tap(new System.Numerics.Vector2(270, 300)); // on the tower: no drop
            h.Step(20);
        }
        // Tapping the badge makes the same step as Space: four presses went from x1 round to x1
        // again, and this goes on to x2.
        h.TapOn(badge);
        seen.Add((viewer.Speed, h.World.Speed, speedText.Text));

        Assert.Equal([(2, 2, "x2"), (4, 4, "x4"), (8, 8, "x8"), (1, 1, "x1"), (2, 2, "x2")], seen);
        var recorder = h.World.FindFirst<ReplayRecorder>()!;
        h.StepUntil(() => recorder.Finished != null, 900);
        h.Step();
        // A key or tap that reached the tower would have been recorded as an extra drop or moved a
        // landing, so no difference means that none did.
        Assert.Null(ReplayCheck.FirstDifference(recorded.Replay, recorder.Finished!));
        // The badge left the speed at x2, so 1 here shows that the end of the round set it back.
        Assert.Equal(1, h.World.Speed); // the card is read at the pace it is read
    }

    [Fact]
    public void A_recording_cut_short_by_the_game_closing_plays_to_its_last_landing_and_ends_with_that_score()
    {
        // Read from the bytes to get a copy of its own, since the cuts below would otherwise
        // change the recording that other tests share.
        var cut = Replay.FromBytes(recorded.Bytes);
        var half = cut.Checkpoints[cut.Checkpoints.Count / 2];
        // The cut comes 30 ticks after the middle landing. If that landing is at 600, the
        // recording ends at 630: an event at 630 stays and one at 631 goes.
        int end = half.Tick + 30;
        cut.Events.RemoveAll(e => e.Tick > end);
        cut.Checkpoints.RemoveAll(c => c.Tick > end);
        (cut.Ticks, cut.FinalScore) = (end, half.Score);
        using var run = new SceneRun(seed: 3, load: false);
        // Asked before the scene loads, so the game starts into the watch. With close set, its end
        // asks the game to quit, which the test waits for.
        ReplayViewer.Ask(cut, close: true);
        run.Load();
        int shown = -1;
        void OnState(GameState now, GameState _)
        {
            if (now == GameState.GameOver) shown = Scores.Score;
        }
        GameManager.GameStateChanged += OnState;
        try
        {
            run.H.StepUntil(() => run.H.World.QuitRequested, cut.Ticks / 60f + 30);
        }
        finally
        {
            GameManager.GameStateChanged -= OnState;
        }
        Assert.Equal(half.Score, shown);
    }

    [Fact]
    public void A_round_begun_by_retry_is_watched_as_it_was_played()
    {
        var retried = rounds.FirstRetried(BotRounds.WatchedSeed, BotRounds.WatchedSkill).Replay;
        // Guards the choice of recording: it must have begun by retry and run to its game over, or
        // the comparison would not cover that kind of start.
        Assert.True(retried.Restarted && retried.Ended);

        using var run = new SceneRun(seed: 3, load: false);
        ReplayViewer.Ask(retried, close: true);
        run.Load();
        // The recorder may not be in the scene yet when the wait begins, so the pattern takes a
        // missing one as not finished.
        run.H.StepUntil(() => run.H.World.FindFirst<ReplayRecorder>() is { Finished: not null }, retried.Ticks / 60f + 60);
        Assert.Null(ReplayCheck.FirstDifference(retried, run.H.World.FindFirst<ReplayRecorder>()!.Finished!));
    }

    public static TheoryData<bool, bool> Ways => new()
    {
        // From the lobby or started to watch; left by Escape mid-round or at the end of the card.
        { false, true },
        { false, false },
        { true, true },
        { true, false },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Leaving_goes_back_to_the_lobby_or_closes_a_game_started_to_watch(bool startedToWatch, bool byEscape)
    {
        // Made in two different ways, so it is declared first and handed to the using block below.
        SceneRun run;
        if (startedToWatch)
        {
            run = new SceneRun(seed: 3, load: false);
            ReplayViewer.Ask(recorded.Replay, close: true);
            run.Load();
        }
        else
        {
            run = Lobby();
            run.H.TapOn(Ui.replayBtn!);
        }
        using (run)
        {
            var h = run.H;
            // Both conditions are needed: the round must be running, and a viewer must be there to
            // show that it is a watched one.
            h.StepUntil(() => GameManager.Instance is { GameState: GameState.Playing } && Viewer(run) != null, 30);
            var filesBefore = Files(h.DataDir).Keys.ToList();
            if (byEscape)
            {
                // Lets the round get under way, so that Escape is pressed in the middle of play.
                h.Step(120);
                h.Press(Key.Escape);
            }
            if (startedToWatch)
            {
                // Escape has to work within a second. Otherwise the whole round and its card must
                // play out first, hence the long limit.
                h.StepUntil(() => h.World.QuitRequested, byEscape ? 1 : 900);
            }
            else
            {
                StepUntilBackInLobby(run, byEscape ? 2 : 900);
                Assert.Equal(0, Scores.Score);
                Assert.Equal(LobbyState.Lobby, Ui.lobby_state);
            }
            Assert.False(ReplayViewer.IsWatching);
            // The world no longer takes its input from the replay once the watch is left.
            Assert.Null(h.World.InputSource);
            // Only names in the replays folder are compared: the watched round must not be kept as
            // a new replay or push an old one out.
            Assert.Equal(filesBefore.Where(f => f.StartsWith(ReplayRecorder.Folder, StringComparison.Ordinal)), Files(h.DataDir).Keys.Where(f => f.StartsWith(ReplayRecorder.Folder, StringComparison.Ordinal)));
        }
    }

}
