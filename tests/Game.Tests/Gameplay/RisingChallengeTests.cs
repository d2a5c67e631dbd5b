using Engine;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Gameplay;

/// <summary>In the shipped scene the round gets harder as the tower climbs: a narrower landing window, a wider sway.</summary>
public sealed class RisingChallengeTests
{
    [Theory]
    [InlineData(1, 0.24f, Landing.Good)]
    [InlineData(30, 0.24f, Landing.Miss)] // the same drop, a tall tower
    [InlineData(1, 0.06f, Landing.Perfect)]
    [InlineData(1, 0.45f, Landing.Miss)] // outside the window even at the ground
    public void A_drop_off_centre_that_lands_on_a_low_tower_slides_off_a_tall_one(int storeys, float widths, Landing expected)
    {
        using var run = new SceneRun(seed: 5);
        run.StartRound();
        run.StackStraight(storeys);
        var judged = new List<Landing>();
        Action<CubeController, Landing> onJudged = (_, landing) => judged.Add(landing);
        CubeController.Judged += onJudged;
        try
        {
            float offset = widths * run.WaitForHanging().GetBiasDistance(1f);
            run.DropBeside(offset);
        }
        finally
        {
            CubeController.Judged -= onJudged;
        }
        Assert.Equal([expected], judged);
    }

    [Fact]
    public void A_taller_tower_swings_its_top_wider_and_never_out_of_the_picture()
    {
        float low, high;
        using (var run = new SceneRun(seed: 5))
        {
            run.StartRound();
            run.StackStraight(20);
            low = WidestSwing(run);
        }
        using (var run = new SceneRun(seed: 5))
        {
            run.StartRound();
            run.StackStraight(70);
            high = WidestSwing(run);
        }
        Assert.InRange(low, 1f, 2f);
        Assert.InRange(high, 4f, 6f); // as far as the camera frames beside the hook, no farther
    }

    /// <summary>How far (block widths) the top's centre swings from the base's over a whole sway, the top in the picture all the while.</summary>
    private static float WidestSwing(SceneRun run)
    {
        var cam = Camera.Main!;
        float widest = 0;
        for (int i = 0; i < 420; i++) // a whole sway is 2π s
        {
            run.H.Step();
            var top = run.Top()!;
            Assert.True(TowerViewTests.InView(cam, top), $"the top at {top.Transform.Position} left the picture");
            widest = MathF.Max(widest, MathF.Abs(top.Transform.Position.X - Crane.character!.Transform.Position.X));
        }
        return widest / run.WaitForHanging().GetBiasDistance(1f);
    }
}
