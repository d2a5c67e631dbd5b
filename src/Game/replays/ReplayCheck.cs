using System.Diagnostics;
using Engine;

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
        world.LoadSceneNow(GameScene.Name);
        int waited = 0;
        while (!(GameManager.isGaming && UIManager.Instance?.playBtn is { ActiveInHierarchy: true }) && waited++ < LobbyLimit) world.Step(Tick, input);
        var recorder = world.FindFirst<ReplayRecorder>();
        var ui = UIManager.Instance;
        if (recorder == null || ui == null || waited >= LobbyLimit) return new ReplayVerdict("invalid", claimed.FinalScore, 0, 0, clock.ElapsedMilliseconds, "the game scene did not reach its lobby");
        var feed = new ReplayFeed(claimed);
        feed.Start(recorder, ui);
        int limit = LobbyLimit + claimed.Ticks + EndSlack;
        for (int i = 0; i < limit && recorder.Finished == null; i++)
        {
            feed.BeforeStep(recorder, input);
            world.Step(Tick, input);
        }
        var played = recorder.Finished;
        if (played == null) return new ReplayVerdict("mismatch", claimed.FinalScore, ScoreManager.Instance?.Score ?? 0, 0, clock.ElapsedMilliseconds, "the round did not end");
        return new ReplayVerdict(FirstDifference(claimed, played) is { } diff ? "mismatch" : "ok", claimed.FinalScore, played.FinalScore, played.Ticks, clock.ElapsedMilliseconds, FirstDifference(claimed, played));
    }

    /// <summary>The first checkpoint (or the final score, or the start) where the round played again differs, or null.</summary>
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
        if (claimed.FinalScore != played.FinalScore) return $"final score: {claimed.FinalScore} claimed, {played.FinalScore} played";
        return null;
    }

    private static string Describe(ReplayCheckpoint c) => $"{c.Landing} at tick {c.Tick} with score {c.Score}";
}
