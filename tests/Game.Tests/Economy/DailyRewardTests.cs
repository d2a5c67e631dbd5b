/*
 * Checks the timed coin reward at three levels: the controller's draws and waiting time, a
 * hand-assembled pop-up's animation and payment, and the pop-up made by RewardPopup. Each fixture
 * owns a GameHarness, whose clock and frames the tests move by hand. CheckFileExist is called
 * right after the managers are built, before a test takes a reward or reads the local record.
 * Payments are compared both in the wallet and in that record, so a change held only in memory
 * would fail.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Kits.Clock;
using Marlow;

namespace Game.Tests.Economy;

public sealed class DailyRewardTests : IDisposable
{
    private readonly GameHarness h = new();
    private readonly Progress.Managers m;

    public DailyRewardTests()
    {
        m = Progress.Build(h);
        m.Data.CheckFileExist();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The case of -3 separates flooring from truncation: integer division would cut -3 / 5 to 0
    /// and pay 0, while flooring gives -5. 49 paying 45 rules out rounding to the nearest.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(24, 20)]
    [InlineData(25, 25)]
    [InlineData(49, 45)]
    [InlineData(50, 50)]
    [InlineData(-3, -5)]
    public void Draws_are_rounded_down_to_a_multiple_of_5(int draw, int paid)
    {
        Assert.Equal(paid, DailyRewardController.RoundDownToFive(draw));
    }

    [Fact]
    public void Draws_cover_min_to_max_inclusive_and_pay_only_the_seven_amounts()
    {
        // The fixed seed makes the sample repeatable. 3000 draws over the 31 values from 20 to 50
        // average about 97 for each value, enough to expect both ends to turn up.
        SharedRandom.Seed(7);
        var draws = Enumerable.Range(0, 3000).Select(_ => m.Daily.GetRandomReward()).ToList();
        Assert.Equal(20, draws.Min());
        Assert.Equal(50, draws.Max());
        var paid = Enumerable.Range(0, 3000).Select(_ => m.Daily.GetRoundedReward()).Distinct().Order();
        Assert.Equal([20, 25, 30, 35, 40, 45, 50], paid);
    }

    [Fact]
    public void Taking_a_reward_moves_the_next_one_an_interval_ahead_and_writes_it()
    {
        Assert.True(m.Daily.CanRewardNow());
        m.Daily.ResetNextRewardTime();

        Assert.Equal(TimeSpan.FromHours(6), m.Daily.TimeUntilReward);
        Assert.Equal(h.Clock.Now.AddHours(6), Progress.ReadLocal().reward);
        // Stops one tick short of six hours, then adds that tick, which pins the boundary: a
        // reward is due at the exact moment, not after it.
        h.Clock.Advance(TimeSpan.FromHours(6) - TimeSpan.FromTicks(1));
        Assert.False(m.Daily.CanRewardNow());
        h.Clock.Advance(TimeSpan.FromTicks(1));
        Assert.True(m.Daily.CanRewardNow());
    }

    [Fact]
    public void The_interval_adds_hours_minutes_and_seconds()
    {
        // Three different non-zero parts, so that dropping or swapping one would change the
        // expected 1:30:15.
        m.Daily.rewardIntervalHours = 1;
        m.Daily.rewardIntervalMinutes = 30;
        m.Daily.rewardIntervalSeconds = 15;
        m.Daily.ResetNextRewardTime();
        Assert.Equal(new TimeSpan(1, 30, 15), m.Daily.TimeUntilReward);
    }

    [Fact]
    public void Moving_the_system_clock_while_the_game_runs_neither_brings_a_reward_early_nor_delays_one()
    {
        var system = new DateTime(2024, 6, 1, 8, 0, 0, DateTimeKind.Utc);
        var elapsed = TimeSpan.Zero;
        // The lambdas capture the two local variables, so assigning to them later moves what this
        // clock reads. It is installed before the reset so that the due time is counted on it.
        Services.Use(clock: new LocalClock(Path.Combine(h.DataDir, "kits", "clock.txt"), () => system, () => elapsed));
        m.Daily.ResetNextRewardTime();

        system = system.AddDays(2); // forwards: nothing changes
        Assert.False(m.Daily.CanRewardNow());
        system = system.AddDays(-30); // backwards: nothing changes
        elapsed = TimeSpan.FromHours(5);
        // The system time is now 28 days behind its start, yet 5 of the 6 elapsed hours have
        // passed, so exactly one hour is left.
        Assert.Equal(TimeSpan.FromHours(1), m.Daily.TimeUntilReward);
        elapsed = TimeSpan.FromHours(6);
        Assert.True(m.Daily.CanRewardNow());
    }

    [Fact]
    public void Missed_intervals_do_not_accumulate()
    {
        // Three days hold twelve six-hour intervals. A single reset must use them all up, because
        // the next due time counts from now and not from the missed one.
        h.Clock.Advance(TimeSpan.FromDays(3));
        Assert.True(m.Daily.CanRewardNow());
        m.Daily.ResetNextRewardTime();
        Assert.False(m.Daily.CanRewardNow());
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        DailyRewardController? copy = null;
        h.Build(() => copy = new SceneObject("DailyReward").AddComponent<DailyRewardController>());
        h.Step();
        Assert.True(copy!.SceneObject.IsDestroyed);
        Assert.Same(m.Daily, DailyRewardController.Instance);
    }
}

public sealed class RewardPopupTests : IDisposable
{
    private readonly GameHarness h = new();
    private readonly Progress.Managers m;
    private RewardUIController popup = null!;
    private readonly List<string> labelSteps = new();

    public RewardPopupTests()
    {
        m = Progress.Build(h);
        m.Data.CheckFileExist();
        h.Build(() =>
        {
            var root = new SceneObject("Popup_Reward");
            popup = root.AddComponent<RewardUIController>();
            popup.animatedGiftBox = new SceneObject("GiftBox", root.Transform).Transform;
            popup.sunburst = new SceneObject("Sunburst", root.Transform);
            popup.reward = new SceneObject("Reward", root.Transform);
            popup.rewardText = new SceneObject("RewardText", popup.reward.Transform).AddComponent<Label>();
            popup.watchRewardedAdBtn2 = new SceneObject("WatchAd", root.Transform);
            // Starts hidden, so finding it active at the end proves that the animation showed it.
            popup.watchRewardedAdBtn2.SetActive(false);
        });
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Steps whole frames, rounding the time up, and notes the label after each one. Empty text and
    /// repeats of the last entry are skipped, so labelSteps holds the successive values; two
    /// changes within one frame would leave a gap.
    /// </summary>
    private void StepRecording(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / GameHarness.Frame);
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            var t = popup.rewardText!.Text;
            if (t.Length > 0 && (labelSteps.Count == 0 || labelSteps[^1] != t)) labelSteps.Add(t);
        }
    }

    [Fact]
    public void The_box_shakes_bursts_and_the_coins_are_credited_and_counted()
    {
        popup.Reward(45);
        Assert.True(popup.isRewarding);
        Assert.False(popup.reward!.ActiveSelf);

        StepRecording(1.0f);
        var box = popup.animatedGiftBox!;
        Assert.True(box.SceneObject.ActiveSelf);
        Assert.All([box.LocalScale.X, box.LocalScale.Y, box.LocalScale.Z], s => Assert.InRange(s, 0.9f, 1.3f));
        // The angle may come back as 0 to 360, so a tilt of -10 degrees reads as 350. Hence the
        // two accepted ranges, each with 0.01 of slack.
        float tilt = Rotations.ToEuler(box.LocalRotation).Z;
        Assert.True(tilt <= 10.01f || tilt >= 349.99f, $"tilt {tilt}");
        Assert.Equal(0, Progress.ReadLocal().gold);

        float largest = 0, start = Time.GameTime;
        while (box.SceneObject.ActiveSelf)
        {
            largest = MathF.Max(largest, box.LocalScale.X);
            StepRecording(GameHarness.Frame);
        }
        // One second was stepped before the loop, so about 1.15 of the 2.15 seconds remain.
        Assert.InRange(Time.GameTime - start, 1.0f, 1.35f); // 2 s of shaking and 0.15 s of burst, in whole waits
        Assert.True(largest > 10f, $"the box grows as it bursts (largest {largest})");
        Assert.Equal(45, Progress.ReadLocal().gold);
        Assert.Equal(45, m.Wallet.Coins);

        popup.Reward(45); // a double press pays nothing more
        popup.Close();
        Assert.True(popup.SceneObject.ActiveSelf);

        StepRecording(3.5f);
        // Expects each number from 1 to 45 once and in order, so the count may neither skip a
        // value nor show 0.
        Assert.Equal(Enumerable.Range(1, 45).Select(i => i.ToString("N0", System.Globalization.CultureInfo.CurrentCulture)), labelSteps);
        Assert.True(popup.sunburst!.ActiveSelf);
        Assert.True(popup.watchRewardedAdBtn2!.ActiveSelf);
        Assert.False(popup.isRewarding);
        Assert.Equal(45, m.Wallet.Coins);

        popup.Close();
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pop_up_hidden_mid_animation_still_pays_and_can_open_again()
    {
        popup.Reward(30);
        h.StepSeconds(0.5f);
        // Half a second falls within the two seconds of shaking, before the normal moment of
        // payment, so hiding the pop-up must itself settle the reward.
        popup.SceneObject.SetActive(false);

        Assert.Equal(30, m.Wallet.Coins);
        Assert.Equal(30, Progress.ReadLocal().gold);
        Assert.False(popup.isRewarding);

        popup.SceneObject.SetActive(true);
        popup.Reward(20);
        h.StepSeconds(5);
        Assert.Equal(50, m.Wallet.Coins);
    }
}

public sealed class RewardPopupBuildTests : IDisposable
{
    private readonly GameHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_built_pop_up_opens_plays_pops_its_result_and_closes()
    {
        var m = Progress.Build(h);
        m.Data.CheckFileExist();
        RewardUIController popup = null!;
        h.Build(() => popup = RewardPopup.Build(UiFactory.Canvas().Transform));
        Assert.False(popup.SceneObject.ActiveSelf);

        RewardPopup.Open(popup, 20);
        h.StepUntil(() => popup.sunburst!.ActiveSelf, 5);
        h.Step();

        var animator = popup.reward!.GetComponent<Engine.Animation.Animator>()!;
        Assert.True(animator.IsInState("Reward"), $"in {animator.CurrentStateName}");
        Assert.Equal("20", popup.rewardText!.Text);
        // Close is ignored while a reward is being played, so the test waits for the flag to clear
        // first.
        h.StepUntil(() => !popup.isRewarding, 3);
        popup.Close();
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(20, m.Wallet.Coins);
    }
}
