using System.Diagnostics;
using Engine;
using Kits.Ads;

namespace Marlow;

/// <summary>What playing a replay again showed: "ok", "mismatch" (with the first difference) or "invalid".</summary>
public readonly record struct ReplayVerdict(string Verdict, int Claimed, int Score, int Steps, long Ms, string? FirstMismatch);

/// <summary>
/// Plays a replay's round again in a world that shows the game scene: from the lobby, the round starts from the
/// replay's state, gets the replay's drops and revives at their ticks, and its landings and final score are
/// compared with the replay's checkpoints.
/// </summary>
public static class ReplayCheck
{
    private const float Tick = 1f / 60f;
    private const int LobbyLimit = 60 * 30;

    // After the round's last recorded tick, the time it may still take to end by itself.
    private const int EndSlack = 60 * 10;

    /// <summary>
    /// Verifies one replay file as a fresh game would play it: headless, in a data folder of its own (removed
    /// afterwards), with the process's game state reset before and after. A file that cannot be read is "invalid".
    /// </summary>
    public static ReplayVerdict VerifyFile(string path)
    {
        var clock = Stopwatch.StartNew();
        var claimed = Replay.Load(path);
        if (claimed == null) return new ReplayVerdict("invalid", 0, 0, 0, clock.ElapsedMilliseconds, null);
        var folder = Directory.CreateTempSubdirectory("zephra-verify-").FullName;
        ProcessState.Reset();
        try
        {
            App.Configure(folder);
            HouseAds.Install(answerAtOnce: true);
            using var world = new World();
            world.Renderer = new HeadlessRenderer();
            GameHost.RegisterScenes(world);
            return Play(world, claimed) with { Ms = clock.ElapsedMilliseconds };
        }
        finally
        {
            ProcessState.Reset();
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Loads the game scene in <paramref name="world"/> (scenes registered, a renderer set) and plays <paramref name="claimed"/> in it.</summary>
    public static ReplayVerdict Play(World world, Replay claimed)
    {
        var clock = Stopwatch.StartNew();
        var input = new InputFrame();
        var feed = new ReplayFeed(claimed);
        Services.Use(videoNetwork: feed.Videos);
        world.LoadSceneNow(GameScene.Name);
        int waited = 0;
        while (!(GameManager.isGaming && UIManager.Instance?.playBtn is { ActiveInHierarchy: true }) && waited++ < LobbyLimit) world.Step(Tick, input);
        var recorder = world.FindFirst<ReplayRecorder>();
        var ui = UIManager.Instance;
        if (recorder == null || ui == null || waited >= LobbyLimit) return new ReplayVerdict("invalid", claimed.FinalScore, 0, 0, clock.ElapsedMilliseconds, "the game scene did not reach its lobby");
        feed.Prepare();
        Preferences.SetInt(Accessibility.REDUCED_MOTION_PREF_KEY, claimed.ReducedMotion ? 1 : 0);
        if (claimed.Restarted)
        {
            // RETRY's way in: the scene again, its round begun as the scene starts, a step earlier in its frame
            // than the countdown's end begins one.
            GameManager.isRestart = true;
            world.LoadSceneNow(GameScene.Name);
            recorder = world.FindFirst<ReplayRecorder>();
            ui = UIManager.Instance;
            if (recorder == null || ui == null) return new ReplayVerdict("invalid", claimed.FinalScore, 0, 0, clock.ElapsedMilliseconds, "the game scene did not load again");
        }
        feed.Arm(recorder, ui);
        if (!claimed.Restarted) ui.StartGame();

        int limit = LobbyLimit + claimed.Ticks + EndSlack;
        for (int i = 0; i < limit && recorder.Finished == null; i++)
        {
            // A round cut short is played to the tick where it was cut, and judged there.
            if (!feed.BeforeStep(world, recorder, ui, input))
            {
                recorder.Cut();
                break;
            }
            world.Step(Tick, input);
        }
        var played = recorder.Finished;
        if (played == null) return new ReplayVerdict("mismatch", claimed.FinalScore, ScoreManager.Instance?.Score ?? 0, 0, clock.ElapsedMilliseconds, "the round did not end");
        var diff = FirstDifference(claimed, played);
        return new ReplayVerdict(diff != null ? "mismatch" : "ok", claimed.FinalScore, played.FinalScore, played.Ticks, clock.ElapsedMilliseconds, diff);
    }

    /// <summary>The first checkpoint (or revive, the final score, or the end, or the start) where the round played again differs, or null.</summary>
    public static string? FirstDifference(Replay claimed, Replay played)
    {
        if (claimed.Lives != played.Lives) return $"lives at the start: {claimed.Lives} claimed, {played.Lives} played";
        int n = Math.Min(claimed.Checkpoints.Count, played.Checkpoints.Count);
        for (int i = 0; i < n; i++)
        {
            var (c, p) = (claimed.Checkpoints[i], played.Checkpoints[i]);
            if (c != p) return $"checkpoint {i + 1}: claimed {Describe(c)}, played {Describe(p)}";
        }
        if (claimed.Checkpoints.Count != played.Checkpoints.Count)
            return $"checkpoint {n + 1}: {claimed.Checkpoints.Count} landings claimed, {played.Checkpoints.Count} played";
        var (claimedRevives, playedRevives) = (Revives(claimed), Revives(played));
        for (int i = 0; i < Math.Max(claimedRevives.Count, playedRevives.Count); i++)
        {
            var c = i < claimedRevives.Count ? Describe(claimedRevives[i]) : "none";
            var p = i < playedRevives.Count ? Describe(playedRevives[i]) : "none";
            if (c != p) return $"revive {i + 1}: claimed {c}, played {p}";
        }
        if (claimed.FinalScore != played.FinalScore) return $"final score: {claimed.FinalScore} claimed, {played.FinalScore} played";
        if (claimed.Ticks != played.Ticks || claimed.Ended != played.Ended)
            return $"the end: claimed {End(claimed)}, played {End(played)}";
        return null;
    }

    private static List<ReplayEvent> Revives(Replay replay) => replay.Events.FindAll(static e => e.Input == ReplayInput.Revived);

    private static string Describe(ReplayEvent revive) => $"{(revive.Value == ReplayRecorder.CoinsRevive ? "for coins" : "by video")} at tick {revive.Tick}";

    private static string End(Replay replay) => $"{(replay.Ended ? "game over" : "cut short")} at tick {replay.Ticks}";

    private static string Describe(ReplayCheckpoint c) => $"{c.Landing} at tick {c.Tick} with score {c.Score} (draws {c.RandomPrint:x4})";
}
