/*
 * Builds a score keeper and an achievement unlocker in a bare harness world, feeds score changes
 * to the keeper and reads back what the scripted game service was asked to report. Each test calls
 * Build before Play, because Play uses the objects Build leaves in the fields. The service's list
 * and the score carry over between Play calls in one test.
 */
using Engine;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.Online;

/// <summary>Achievements follow the running score as the score keeper announces it, up and down.</summary>
public sealed class AchievementUnlockerTests : IDisposable
{
    private readonly GameHarness h = new();
    private ScoreManager scores = null!;
    private AchievementUnlocker unlocker = null!;

    public void Dispose() => h.Dispose();

    private void Build(params ScoreAchievement[] list)
    {
        h.Build(() =>
        {
            scores = new SceneObject("ScoreManager").AddComponent<ScoreManager>();
            unlocker = new SceneObject("GPGSManager").AddComponent<AchievementUnlocker>();
            // Set inside the builder, so the list is in place before the creation calls run.
            unlocker.achievements = list.ToList();
        });
        h.Step();
    }

    /// <summary>Applies score changes one by one and returns the achievements reported, in order.</summary>
    private List<string> Play(params int[] changes)
    {
        foreach (var change in changes) scores.AddScore(change);
        h.StepSeconds(0.5f);
        // A full report shows as the bare id; a partial one would read like "ten@50" and fail the
        // comparison.
        return h.Service.Progress.Select(p => p.Progress == 100.0 ? p.Achievement : $"{p.Achievement}@{p.Progress}").ToList();
    }

    public static TheoryData<int[], string[]> Runs => new()
    {
        // score changes (from 0); achievements reported
        { [9, 2], [] },                              // 9 → 11 jumps over 10
        { [9, 1], ["ten"] },
        { [10, 1, -1], ["ten", "ten"] },             // back down to 10 reports it again
        { [10, 10, -10, 10], ["ten", "twenty", "ten", "twenty"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void An_achievement_is_reported_each_time_the_score_lands_exactly_on_it(int[] changes, string[] reported)
    {
        Build(new ScoreAchievement("ten", 10), new ScoreAchievement("twenty", 20));
        Assert.Equal(reported, Play(changes));
        Assert.Equal(reported.Length, h.Count("AddAchievement Success"));
    }

    [Fact]
    public void Of_two_entries_with_the_same_score_only_the_first_counts_even_without_an_id()
    {
        Build(new ScoreAchievement("first", 5), new ScoreAchievement("second", 5), new ScoreAchievement("", 6), new ScoreAchievement("late", 6));
        // The score goes 5, then 6: at 6 the entry with the empty id comes first and hides "late".
        Assert.Equal(["first"], Play(5, 1));
    }

    [Fact]
    public void A_disabled_unlocker_reports_nothing_and_a_refused_report_is_only_logged()
    {
        Build(new ScoreAchievement("ten", 10));
        unlocker.disable = true;
        Assert.Empty(Play(10));

        unlocker.disable = false;
        h.Service.ReportsSucceed = false; // for instance a player not signed in
        // The disabled run left the score at 10, so it drops to 0 and lands on 10 again. The
        // refused report is still in the service's list.
        Assert.Equal(["ten"], Play(-10, 10));
        Assert.Equal(1, h.Count("AddAchievement Fail"));
    }
}
