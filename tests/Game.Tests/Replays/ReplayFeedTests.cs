using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.Replays;

/// <summary>What a replay played again takes from the recording, beyond its drops.</summary>
[Collection(BotRoundsCollection.Name)]
public sealed class ReplayFeedTests
{
    private readonly BotRound recorded;

    public ReplayFeedTests(BotRounds rounds) => recorded = rounds.First(BotRounds.WatchedSeed, BotRounds.WatchedSkill);

    [Fact]
    public void A_revive_that_came_after_the_offer_would_have_run_out_still_revives_the_round_played_again()
    {
        // As a video revive in the window: the player chose the video, which then played longer than the
        // offer's six-second countdown. Everything from the video's answer on comes that much later.
        const int late = 60 * 8;
        var slow = Replay.FromBytes(recorded.Bytes);
        int at = slow.Events.FindIndex(e => e.Input == ReplayInput.AdResult);
        Assert.True(at >= 0, "the recorded round has a video revive");
        int revived = slow.Events.Find(e => e.Input == ReplayInput.Revived && e.Tick >= slow.Events[at].Tick).Tick;
        for (int i = at; i < slow.Events.Count; i++) slow.Events[i] = slow.Events[i] with { Tick = slow.Events[i].Tick + late };
        slow.Ticks += late;

        using var run = new SceneRun(seed: 1234, load: false);
        ReplayCheck.Play(run.H.World, slow);
        var played = run.H.World.FindFirst<ReplayRecorder>()!.Finished!;

        // Played again, a revive is made just before the tick it came in, so it is noted with the tick before.
        var first = played.Events.FirstOrDefault(e => e.Input == ReplayInput.Revived);
        Assert.InRange(first.Tick, revived + late - 1, revived + late);
        Assert.True(played.Ticks > revived + late, "the offer's countdown did not end the round before the revive");
    }
}
