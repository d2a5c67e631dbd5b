using Game.Tests.Harness;
using Kits.Ads;
using Engine;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Replays;

/// <summary>A bot's round, played again from its replay file in a fresh game, comes out the same; an edited replay does not.</summary>
[Collection(BotRoundsCollection.Name)]
public sealed class ReplayCheckTests
{
    private readonly BotRounds rounds;

    public ReplayCheckTests(BotRounds rounds) => this.rounds = rounds;

    /// <summary>A bot round from the lobby to its game over (revives included): a replay of its own, and the score it showed.</summary>
    private (Replay Replay, int Shown) Record(int seed, float skill)
    {
        var round = rounds.First(seed, skill);
        return (round.Copy(), round.Shown);
    }

    /// <summary>Runs <paramref name="play"/>, which sees the list grow, and returns the score each round showed at its game over.</summary>
    private static List<int> ShownScores(Action<List<int>> play)
    {
        var shown = new List<int>();
        void OnState(GameState now, GameState _)
        {
            if (now == GameState.GameOver) shown.Add(Scores.Score);
        }
        GameManager.GameStateChanged += OnState;
        try
        {
            play(shown);
        }
        finally
        {
            GameManager.GameStateChanged -= OnState;
        }
        return shown;
    }

    /// <summary>Every replay the run left, in the order the rounds began (a scripted clock gives them all one time).</summary>
    private static List<Replay> Replays() =>
        ReplayRecorder.List(ReplayRecorder.Directory).Select(r => Assert.IsType<Replay>(Replay.Load(r.Path))).OrderBy(r => r.GameTime).ToList();

    /// <summary>Each replay played again in a fresh game: the verdicts, with the score each round showed.</summary>
    private static void AllOk(List<Replay> replays, List<int> shown)
    {
        Assert.Equal(shown.Count, replays.Count);
        var verdicts = replays.Select(Check).ToList();
        Assert.All(verdicts.Zip(shown), v => Assert.Equal(("ok", v.Second, v.Second, (string?)null), (v.First.Verdict, v.First.Claimed, v.First.Score, v.First.FirstMismatch)));
    }

    private static ReplayVerdict Check(Replay replay)
    {
        using var run = new SceneRun(seed: 1234, load: false); // another seed: the replay's state is what counts
        return ReplayCheck.Play(run.H.World, replay);
    }

    [Theory]
    [InlineData(5, 0f)]
    [InlineData(6, 0.35f)]
    [InlineData(BotRounds.WatchedSeed, BotRounds.WatchedSkill)]
    public void A_bot_round_played_again_from_its_replay_is_ok_with_the_score_it_showed(int seed, float skill)
    {
        var (replay, shown) = Record(seed, skill);
        var verdict = Check(replay);

        Assert.True(replay.Checkpoints.Count >= 2, $"{replay.Checkpoints.Count} landings");
        Assert.Equal(("ok", shown, shown, (string?)null), (verdict.Verdict, verdict.Claimed, verdict.Score, verdict.FirstMismatch));
        Assert.Equal(replay.Ticks, verdict.Steps);
    }

    [Fact]
    public void Rounds_after_the_first_in_one_process_each_played_again_alone_are_ok()
    {
        // RETRY and PLAY AGAIN, with coins for revives: a revive for coins gives back no more hearts than a video when
        // the character has only three.
        List<Replay> replays;
        List<int> shown;
        // This seed's second round comes by PLAY AGAIN and its third by RETRY.
        using (var run = new SceneRun(seed: 31, autoplay: true, skill: 0.6f))
        {
            shown = ShownScores(rounds =>
            {
                run.WaitForLobby();
                Wallet.Coins = 1000;
                run.H.StepUntil(() => rounds.Count >= 3, 1800);
            });
            replays = Replays();
        }

        Assert.Contains(replays, r => r.Events.Any(e => e.Input == ReplayInput.Revived && e.Value == ReplayRecorder.CoinsRevive));
        Assert.Contains(replays, r => r.Restarted); // RETRY as well as PLAY AGAIN
        Assert.Contains(replays.Skip(1), r => !r.Restarted);
        AllOk(replays, shown);
    }

    [Fact]
    public void Rounds_played_at_an_uneven_frame_time_are_ok()
    {
        // The window's host: display frames of 1/240 s to 1/30 s, jittered, each running the ticks it calls for.
        // This seed's rounds are short, the second begun by RETRY.
        List<Replay> replays;
        List<int> shown;
        using (var run = new SceneRun(seed: 23, autoplay: true, skill: 0.35f))
        {
            var loop = new TickLoop(run.H.World);
            var jitter = new Random(5);
            shown = ShownScores(rounds =>
            {
                for (int frame = 0; frame < 400_000 && rounds.Count < 2; frame++)
                    loop.Advance((float)(1.0 / (30 + jitter.NextDouble() * 210)));
            });
            replays = Replays();
        }

        AllOk(replays, shown);
    }

    [Fact]
    public void A_revive_by_a_long_video_and_no_thanks_on_the_next_offer_are_ok()
    {
        // Longer than the offer's countdown, as a video in the window is.
        var videos = new ScriptedVideoAdNetwork { HoldShows = true };
        Replay replay;
        int shown;
        using (var run = new SceneRun(seed: 4, load: false))
        {
            Services.Use(videoNetwork: videos);
            run.Load();
            run.StartRound();
            run.WaitForHanging();
            run.Tap(); // the base block
            run.H.StepUntil(() => run.Top() != null, 10);
            while (Gm.GameState == GameState.Playing) run.Miss();
            run.H.TapOn(GameHarness.Child(Ui.Revive_UI!, AdsBuilder.ReviveVideoButton));
            run.H.StepSeconds(8);
            Assert.Equal(GameState.PreGameOver, Gm.GameState);
            videos.EndHeld();
            run.H.StepUntil(() => Gm.GameState == GameState.Playing, 2);
            run.WaitForNext();
            while (Gm.GameState == GameState.Playing) run.Miss();
            run.H.StepSeconds(1.5f);
            run.H.TapOn(GameHarness.Child(Ui.Revive_UI!, "EndGameBtn"));
            Assert.Equal(GameState.GameOver, Gm.GameState);
            shown = Scores.Score;
            replay = Assert.Single(Replays());
        }

        Assert.Equal([(ReplayInput.Offer, (int)OfferAnswer.Video), (ReplayInput.AdResult, 1), (ReplayInput.Revived, ReplayRecorder.VideoRevive), (ReplayInput.Offer, (int)OfferAnswer.NoThanks)],
            replay.Events.Where(e => e.Input != ReplayInput.Drop).Select(e => (e.Input, e.Value)));
        AllOk([replay], [shown]);
    }

    [Fact]
    public void What_is_drawn_for_looks_never_moves_the_round()
    {
        // A round played with reduced motion (no camera shake) comes out the same played again with the shake on.
        Replay replay;
        int shown;
        using (var run = new SceneRun(seed: 8, autoplay: true, skill: 0.6f, load: false))
        {
            Accessibility.ToggleReducedMotion();
            run.Load();
            shown = ShownScores(rounds => run.H.StepUntil(() => rounds.Count >= 1, 1200))[0];
            replay = Replays()[0];
        }
        Assert.True(replay.ReducedMotion);
        Assert.Contains(replay.Events, e => e.Input == ReplayInput.Revived); // lives were lost: the shake had its turns

        replay.ReducedMotion = false;
        var verdict = Check(replay);

        Assert.Equal(("ok", shown, (string?)null), (verdict.Verdict, verdict.Score, verdict.FirstMismatch));
    }

    [Fact]
    public void A_drop_moved_by_one_tick_a_final_score_edited_or_another_seed_is_a_mismatch()
    {
        var (replay, _) = Record(5, 0f);
        var bytes = replay.ToBytes();
        Replay Copy() => Replay.FromBytes(bytes);

        var moved = Copy();
        int at = moved.Events.FindIndex(e => e.Input == ReplayInput.Drop && moved.Checkpoints.Count > 1 && e.Tick > moved.Checkpoints[0].Tick);
        moved.Events[at] = moved.Events[at] with { Tick = moved.Events[at].Tick + 1 };
        var edited = Copy();
        edited.FinalScore += 1;
        var reseeded = Copy();
        reseeded.Seed = (reseeded.Seed.Item1 ^ 1, reseeded.Seed.Item2, reseeded.Seed.Item3, reseeded.Seed.Item4);

        foreach (var (what, changed) in new[] { ("a drop moved", moved), ("the score edited", edited), ("the seed changed", reseeded) })
        {
            var verdict = Check(changed);
            Assert.True(verdict.Verdict == "mismatch", $"{what}: {verdict}");
            Assert.NotNull(verdict.FirstMismatch);
        }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("random")]
    public void A_truncated_or_random_file_is_invalid_with_one_warning_and_nothing_thrown(string damage)
    {
        var (replay, _) = Record(5, 0f);
        var bytes = replay.ToBytes();
        using var h = new GameHarness();
        var path = Path.Combine(h.DataDir, "round.zreplay");
        Directory.CreateDirectory(h.DataDir);
        File.WriteAllBytes(path, damage == "truncated" ? bytes[..(bytes.Length - 7)] : new Random(4).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 900));

        var verdict = ReplayCheck.VerifyFile(path);

        Assert.Equal(("invalid", 0), (verdict.Verdict, verdict.Steps));
        Assert.Single(h.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Replay round.zreplay refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replay_file_verified_as_the_command_line_does_it_is_ok()
    {
        var (replay, shown) = Record(6, 0.35f);
        using var h = new GameHarness();
        var path = Path.Combine(h.DataDir, "round.zreplay");
        Directory.CreateDirectory(h.DataDir);
        File.WriteAllBytes(path, replay.ToBytes());

        var verdict = ReplayCheck.VerifyFile(path);

        Assert.Equal(("ok", shown, shown, replay.Ticks), (verdict.Verdict, verdict.Claimed, verdict.Score, verdict.Steps));
    }
}
