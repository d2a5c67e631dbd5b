/*
 * Checks the replay files that rounds leave on disk, from recording to the clearing out of old
 * ones. Two tests play the real scene through SceneRun and load the file that ReplayRecorder left
 * behind. The others make their replays with Sample and pass them through ToBytes, FromBytes, Load
 * or Write, with no round played to make them. Files lists the replays folder by name, so results
 * are compared without their paths. Handlers put on the game's static events must come off again,
 * since those events outlive a single test.
 */
using Game.Tests.Harness;
using Engine;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Replays;

/// <summary>Every round of the real scene leaves a small replay file; the folder keeps the last rounds and the best.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Sorted because the file system promises no order. A folder that was not made yet counts as
    /// empty, so a missing replay fails the caller's assertion rather than throwing here.
    /// </summary>
    private static string[] Files(string dataDir) =>
        Directory.Exists(Path.Combine(dataDir, ReplayRecorder.Folder))
            ? Directory.GetFiles(Path.Combine(dataDir, ReplayRecorder.Folder)).Select(Path.GetFileName).OfType<string>().Order().ToArray()
            : [];

    [Fact]
    public void A_bot_round_leaves_a_replay_with_its_score_its_landings_its_drops_and_its_start()
    {
        using var run = new SceneRun(seed: 5, autoplay: true, skill: 0.35f);
        var judged = new List<Landing>();
        // -1 means not seen yet. A real score is zero or more, so the guards below can tell the
        // first game over from a later one.
        int shownScore = -1, lives = -1;
        float maxSwaying = -1;
        (uint, uint, uint, uint) seed = default;
        void OnJudged(CubeController _, Landing l) => judged.Add(l);
        void OnState(GameState now, GameState old)
        {
            // The start is noted as the round begins, before a landing or a game over. Both guards
            // keep a later beginning from overwriting the first round's seed, lives and tuning,
            // which are what the file is compared with.
            if (GameManager.BeginsRound(now, old) && judged.Count == 0 && shownScore < 0) (seed, lives, maxSwaying) = (SharedRandom.State, PlayerController.life, Gm.MaxSwaying);
            if (now == GameState.GameOver && shownScore < 0) shownScore = Scores.Score;
        }
        CubeController.Judged += OnJudged;
        GameManager.GameStateChanged += OnState;
        try
        {
            run.H.StepUntil(() => shownScore >= 0, 900);
        }
        finally
        {
            // The events are static and would go on calling these handlers in later tests, so they
            // come off even when the wait fails.
            CubeController.Judged -= OnJudged;
            GameManager.GameStateChanged -= OnState;
        }

        var files = Files(run.H.DataDir);
        var name = Assert.Single(files);
        Assert.EndsWith($"-{shownScore}.zreplay", name);
        var path = Path.Combine(run.H.DataDir, ReplayRecorder.Folder, name);
        var replay = Assert.IsType<Replay>(Replay.Load(path));
        Assert.Equal(shownScore, replay.FinalScore);
        Assert.Equal(seed, replay.Seed);
        Assert.Equal(lives, replay.Lives);
        Assert.Equal(judged, replay.Checkpoints.Select(c => c.Landing));
        Assert.Equal(shownScore, replay.Checkpoints[^1].Score);
        // Landings in the order they came, the first after the first drop.
        Assert.True(replay.Checkpoints.Zip(replay.Checkpoints.Skip(1)).All(p => p.First.Tick <= p.Second.Tick));
        var drops = replay.Events.Where(e => e.Input == ReplayInput.Drop).ToList();
        // A drop need not have been judged by the time the round ends, so there may be more drops
        // than landings but not fewer.
        Assert.True(drops.Count >= replay.Checkpoints.Count, $"{drops.Count} drops for {replay.Checkpoints.Count} landings");
        Assert.True(drops[0].Tick < replay.Checkpoints[0].Tick);
        Assert.True(replay.Ticks >= replay.Checkpoints[^1].Tick);
        Assert.Contains(replay.Tuning, t => t.Name == "maxSwaying" && t.Value == maxSwaying);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnly.FileRights, File.GetUnixFileMode(path));
        Assert.DoesNotContain(run.H.Lines.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_game_closed_mid_round_keeps_what_was_played_and_it_verifies_to_the_cut()
    {
        // Not a using declaration: the world is closed in the middle of the test, its file is read
        // after that, and the rest of the run is disposed in the finally block.
        var run = new SceneRun(seed: 3);
        string dataDir = run.H.DataDir;
        try
        {
            run.StartRound();
            run.DropAt(0);
            run.WaitForNext();
            run.DropBeside(0);
            int score = Scores.Score;
            Assert.True(score >= 1);
            // Closing the world is what ends the recording here. No game over comes first, which
            // is why Ended is false below.
            run.H.World.Dispose();
            var replay = Assert.IsType<Replay>(Replay.Load(Path.Combine(dataDir, ReplayRecorder.Folder, Assert.Single(Files(dataDir)))));
            Assert.Equal(2, replay.Events.Count(e => e.Input == ReplayInput.Drop));
            Assert.Equal(score, replay.FinalScore);
            Assert.True(replay.Ticks > 0);
            Assert.False(replay.Ended);

            // Played again, it is judged where it was cut.
            using var again = new SceneRun(seed: 99, load: false);
            var verdict = ReplayCheck.Play(again.H.World, replay);
            // Steps equal to Ticks shows that the second play stopped at the cut and did not run
            // on to a game over of its own.
            Assert.Equal(("ok", score, score, replay.Ticks), (verdict.Verdict, verdict.Claimed, verdict.Score, verdict.Steps));
        }
        finally
        {
            run.Dispose();
        }
    }

    /// <summary>
    /// Makes a replay by arithmetic: a drop each dropEvery ticks and its landing 20 ticks later,
    /// scored 1, 2, 3 and so on. With 600 ticks and a drop every 60, drops fall at 60 to 540, nine
    /// in all, and the last landing is at 560. FinalScore is the given score and is not worked out
    /// from the landings.
    /// </summary>
    private static Replay Sample(int score, int ticks, int dropEvery)
    {
        var replay = new Replay { Build = "1.0.0+abc", Platform = "linux-x64", Seed = (1, 2, 3, 4), GameTime = 12.5f, FixedTime = 12.48f, FixedPhase = 0.013f, Character = 2, Lives = 3, Coins = 120, RevivePriceStep = 100, AdAnswer = "", PurchaseAnswer = "buy", FinalScore = score, Ticks = ticks };
        replay.Tuning.Add(("maxSwaying", 5f));
        for (int t = dropEvery, s = 1; t < ticks; t += dropEvery, s++)
        {
            replay.Events.Add(new ReplayEvent(t, ReplayInput.Drop, 0));
            replay.Checkpoints.Add(new ReplayCheckpoint(t + 20, Landing.Good, s));
        }
        replay.Events.Add(new ReplayEvent(ticks / 2, ReplayInput.AdResult, 1));
        // The ad result is added last but belongs in the middle, so the events are put back in
        // tick order. It may share its tick with a drop, as at 300 of 600 with a drop every 60.
        replay.Events.Sort((a, b) => a.Tick.CompareTo(b.Tick));
        return replay;
    }

    [Fact]
    public void A_ten_minute_round_of_a_drop_every_half_second_fits_in_32_KB_and_reads_back_whole()
    {
        // Ten minutes at 60 ticks a second are 36000 ticks. A drop every 30 gives 1199 drops and
        // as many landings, with one ad result besides, so 32768 bytes leave under 14 for each
        // entry.
        var replay = Sample(score: 1200, ticks: 10 * 60 * 60, dropEvery: 30);
        var bytes = replay.ToBytes();
        Assert.InRange(bytes.Length, 1, 32 * 1024);
        var back = Replay.FromBytes(bytes);
        Assert.Equal(replay.Events, back.Events);
        Assert.Equal(replay.Checkpoints, back.Checkpoints);
        Assert.Equal(replay.Tuning, back.Tuning);
        Assert.Equal((replay.GameTime, replay.FixedTime, replay.FixedPhase), (back.GameTime, back.FixedTime, back.FixedPhase));
        Assert.Equal((replay.Seed, replay.Build, replay.Platform, replay.Character, replay.Lives, replay.Coins, replay.RevivePriceStep, replay.PurchaseAnswer, replay.FinalScore, replay.Ticks),
            (back.Seed, back.Build, back.Platform, back.Character, back.Lives, back.Coins, back.RevivePriceStep, back.PurchaseAnswer, back.FinalScore, back.Ticks));
    }

    public static TheoryData<string> Damages => new() { "truncated", "bit flipped", "random", "empty", "another format" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_replay_is_refused_with_one_warning(string damage)
    {
        using var h = new GameHarness();
        var good = Sample(score: 40, ticks: 3000, dropEvery: 45).ToBytes();
        // Seeded from the case's name, so the random bytes are the same from run to run and a
        // failure can be repeated.
        var rng = new Random(damage.Length);
        byte[] bytes = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "bit flipped" => Flip(good, good.Length / 3),
            "random" => Enumerable.Range(0, 500).Select(_ => (byte)rng.Next(256)).ToArray(),
            "empty" => [],
            _ => Flip(good, 4), // the version's first byte
        };
        var path = Path.Combine(h.DataDir, "damaged.zreplay");
        Directory.CreateDirectory(h.DataDir);
        File.WriteAllBytes(path, bytes);

        Assert.Null(Replay.Load(path));
        // The warning gives the file's name without its folder. A refused replay is a warning and
        // a null result, not an error or an exception.
        Assert.Single(h.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Replay damaged.zreplay refused", StringComparison.Ordinal));
        Assert.Equal(0, h.Lines.Errors);
    }

    /// <summary>
    /// Turns one bit over in a copy, leaving the caller's array as it was.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    [Fact]
    public void The_folder_keeps_the_last_twenty_rounds_and_the_best_ever_and_nothing_else_is_touched()
    {
        using var h = new GameHarness();
        var dir = Path.Combine(h.DataDir, ReplayRecorder.Folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "mine");
        File.WriteAllText(Path.Combine(dir, "shared.zreplay"), "not one of the game's names");
        var start = new DateTime(2027, 1, 2, 3, 0, 0, DateTimeKind.Utc);
        // The best (90) is the third round; later rounds score less.
        int[] scores = [10, 20, 90, 5, 30, 90, .. Enumerable.Range(1, 24)];
        // Thirty rounds a minute apart. ToList makes all the writes happen here, before the folder
        // is listed.
        var written = scores.Select((s, i) => ReplayRecorder.Write(Sample(s, 600, 60), start.AddMinutes(i))).ToList();

        var kept = Files(h.DataDir);
        // The last twenty are the rounds scoring 5 to 24. With the third round and the two foreign
        // files, 23 names are left. The sixth round also scored 90 but is gone, so on a tie the
        // earlier round stays the best.
        var expected = written.TakeLast(20).Append(written[2]).Select(Path.GetFileName).Append("notes.txt").Append("shared.zreplay").OfType<string>().Order().ToArray();
        Assert.Equal(expected, kept);
        Assert.Equal(written[2], ReplayRecorder.Best(dir));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "notes.txt")));
    }
}
