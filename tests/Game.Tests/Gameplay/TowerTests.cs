/*
 * Checks what happens to a stacked tower after the landings: storeys breaking away, the growth of
 * the sway and the clouds that come with the score. Blocks are stacked through TowerFixture, then
 * a joint, a setting or the score is changed by hand and the world stepped to watch the outcome.
 */
using Engine;
using Marlow;

namespace Game.Tests.Gameplay;

public sealed class TowerTests : IDisposable
{
    private readonly TowerFixture t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// ToList makes the landings happen here and in order, so index 0 is the lowest block and the
    /// last index the top.
    /// </summary>
    private List<CubeController> Stack(int blocks) => Enumerable.Range(0, blocks).Select(_ => t.Land(0)).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_block_whose_support_lost_its_joint_breaks_away_costing_a_point_and_a_block_of_rig_each(int breaks)
    {
        var tower = Stack(5);
        t.Managers.Scores.HighScore = 9;
        float rig = t.Crane.Transform.Position.Y;
        float hook = PlayerController.originHookPosition.Y;
        // Each landing raises the rig by one block height of 6, so five blocks put it at 30.
        Assert.Equal((5, 5, 5 * 6f), (t.Managers.Scores.Score, t.Crane.CubeNumber, rig));

        // The blocks under the top ones lose their joints, as when they break: what rests on them high up goes.
        for (int i = 0; i < breaks; i++) SceneObject.DestroyImmediate(tower[3 - i].GetComponent<FixedJoint>()!);
        var heights = new List<float>();
        for (int f = 0; f < 30; f++)
        {
            t.H.Step();
            heights.Add(t.Crane.Transform.Position.Y);
        }

        // The block that goes is the one resting on a loosened block. With breaks at 2, the joints
        // of tower[3] and tower[2] are removed, tower[4] and tower[3] break away, and tower[2]
        // stays.
        for (int i = 0; i < breaks; i++) Assert.True(tower[4 - i].breakFail && tower[4 - i].fail);
        Assert.False(tower[4 - breaks].breakFail);
        Assert.Equal((5 - breaks, 9, 5 - breaks), (t.Managers.Scores.Score, t.Managers.Scores.HighScore, t.Crane.CubeNumber));
        Assert.Equal(rig - 6 * breaks, heights[^1], 4);
        Assert.Equal(hook - 6 * breaks, PlayerController.originHookPosition.Y, 4);
        Assert.Equal(0, PlayerController.pendingLowerings);
        // One block height at a time, each in 0.1 s: never faster, never back up.
        Assert.All(heights.Zip(heights.Skip(1)), p => Assert.InRange(p.First - p.Second, -1e-4f, 6 / 6f + 1e-3f));
        Assert.Contains(heights, y => MathF.Abs(y - (rig - 6)) < 1e-4f);
        // The first frame at the final height, counted from 0. A block height takes 6 frames, so
        // two breaks must finish within 12 to 14 frames.
        int done = heights.FindIndex(y => MathF.Abs(y - heights[^1]) < 1e-4f);
        Assert.InRange(done + 1, 6 * breaks, 6 * breaks + 2);
    }

    [Fact]
    public void One_miss_loosens_at_most_three_storeys_below_the_block_it_knocks_off()
    {
        var tower = Stack(6);
        t.Drop(3.2f);
        t.H.StepSeconds(3f);

        int broken = tower.Count(c => c.IsDestroyed || c.breakFail);
        Assert.InRange(broken, 0, 4); // the knocked block and at most three under it
        Assert.InRange(PlayerController.breakCount, 0, 3);
        // Losses may only run down from the top: with 2 of 6 gone, the lowest four must be
        // untouched.
        Assert.All(tower.Take(6 - broken), c => Assert.False(c.IsDestroyed || c.breakFail));
    }

    /// <summary>
    /// The rows fit ratio × (blocks − 2 ÷ point, in whole numbers), held between the minimum and
    /// the maximum. For ratio 0.5 and point 2, three blocks give 0.5 × (3 − 1) = 1 and ten give
    /// 4.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5, 0.5f, 1.5f, 5f)]
    [InlineData(1f, 5, 0.5f, 3f, 5f)] // the first two landings sway at the minimum whatever the ratio
    [InlineData(0.01f, 5, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1, 0.5f, 0.5f, 4f)] // 2 ÷ 1: two blocks discounted
    [InlineData(0.5f, 2, 0.5f, 1f, 4.5f)]
    [InlineData(0.5f, 5, 2f, 2f, 5f)] // the minimum holds below the growth
    public void The_sway_factor_stays_at_the_minimum_for_two_landings_then_grows_to_the_maximum(
        float ratio, int point, float min, float atThree, float atTen)
    {
        t.Gm.increaseSwayingRatio = ratio;
        t.Gm.increaseSwayingPoint = point;
        t.Gm.minSwaying = min;

        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            t.Land(0);
            seen.Add(PlayerController.swing);
        }
        Assert.Equal([min, min, atThree], seen);

        // The count is set directly instead of stacking that many blocks; CalculateSwing works
        // from it.
        t.Crane.cubeNumer = 10;
        Assert.Equal(atTen, t.Crane.CalculateSwing(0), 5);
        // Large enough for the smallest ratio too: 0.01 × 1000 = 10 is over the maximum.
        t.Crane.cubeNumer = 1000;
        Assert.Equal(t.Gm.MaxSwaying, t.Crane.CalculateSwing(0));
    }

    [Fact]
    public void Clouds_drift_past_only_once_the_score_is_above_ten_and_at_most_every_third_point()
    {
        t.Crane.clouds = SceneryArt.CloudTemplates();
        var scores = t.Managers.Scores;
        var made = new List<int>();
        int Clouds() => t.H.World.FindAll<CloudController>().Count + t.H.World.FindAll<DestroyCloud>().Count;
        // Each score lasts for one step, so any rise in the cloud count belongs to that score. The
        // first score above ten is 11, and three points must pass before the next clouds.
        for (int score = 0; score <= 17; score++)
        {
            scores.Score = score;
            int before = Clouds();
            t.H.Step();
            if (Clouds() > before)
            {
                made.Add(score);
                Assert.InRange(Clouds() - before, 2, 4);
            }
        }

        Assert.Equal([11, 14, 17], made);
        var cloud = t.H.World.FindAll<CloudController>().Concat<Component>(t.H.World.FindAll<DestroyCloud>()).First();
        Assert.NotEqual(0f, cloud.GetComponent<Rigidbody>()!.Velocity.X);
        Assert.False(cloud.GetComponent<Rigidbody>()!.UseGravity);
    }
}
