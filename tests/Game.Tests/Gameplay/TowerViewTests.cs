/*
 * Checks the camera's framing sums on their own and then the framing of a real round, along with
 * the strength of the welds. The sums SwayReach, PullBack and KeepInView are called with plain
 * numbers and compared with hand-worked or sampled results. The scene tests build a tower with
 * SceneRun and look at its top and hanging block through the main camera. InView is shared with
 * the other scene tests that need a block to stay in the picture.
 */
using System.Numerics;
using Engine;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Gameplay;

/// <summary>The camera keeps the tower's top and the hanging block in the picture; the welds vary storey by storey.</summary>
public sealed class TowerViewTests
{
    [Theory]
    [InlineData(0f, 0f, 1.5f)]
    [InlineData(4f, 1.2f, 1.5f)] // leaning right, caught mid-sway
    [InlineData(-7f, -0.8f, 2.5f)]
    [InlineData(0.5f, 0f, 0f)] // no sway at all
    public void The_sway_reach_holds_every_corner_of_the_top_over_the_whole_sway(float lean, float angleNow, float amplitude)
    {
        var basePosition = new Vector3(1, -9, 0);
        var upright = new Vector3(lean, 300, 0);
        var half = new Vector2(2.5f, 3);
        // The x of a point given relative to the base after the tower has turned by deg about that
        // base. At a height of 300 a turn of 1.5° moves it by about 7.85.
        float Turn(float deg, Vector2 p)
        {
            float a = deg * MathX.Deg2Rad;
            return basePosition.X + p.X * MathF.Cos(a) - p.Y * MathF.Sin(a);
        }
        // The top as seen now, already turned by angleNow. SwayReach gets only this and the angle,
        // so it has to work back to the upright tower before it can find the extremes.
        var topNow = new Vector3(Turn(angleNow, new Vector2(upright.X, upright.Y)),
            basePosition.Y + upright.X * MathF.Sin(angleNow * MathX.Deg2Rad) + upright.Y * MathF.Cos(angleNow * MathX.Deg2Rad), 0);

        var reach = TowerView.SwayReach(basePosition, angleNow, topNow, amplitude, half);

        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        for (int i = 0; i <= 200; i++)
        {
            // Samples 201 angles evenly from one end of the sway to the other. With an amplitude
            // of 0 they all coincide and the reach is just the upright box.
            float a = -amplitude + 2 * amplitude * i / 200;
            foreach (var corner in new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(-half.X, half.Y), new Vector2(half.X, half.Y) })
            {
                // The corner is added before the turn, so the block's box leans with the tower.
                float x = Turn(a, new Vector2(upright.X, upright.Y) + corner);
                min = MathF.Min(min, x);
                max = MathF.Max(max, x);
            }
        }
        // The tolerance is lopsided: the reach may be up to 0.05 too wide, but may cut off no more
        // than 0.001, since a reach too narrow would let a corner out of the picture.
        Assert.InRange(reach.Min, min - 0.05f, min + 1e-3f);
        Assert.InRange(reach.Max, max - 1e-3f, max + 0.05f);
    }

    [Theory]
    [InlineData(10f, 1.5f, 58f, 0.3f, 0f)] // fits: no pull
    [InlineData(40f, 1.5f, 58f, 0.3f, 13.667f)] // (20 + 1.5) / 0.3 − 58
    public void The_camera_backs_away_just_far_enough_for_a_wide_sway(float width, float margin, float distance, float perDistance, float expected)
    {
        // The span is centred on 0, so half its width counts. A width of 10 needs (5 + 1.5) / 0.3
        // = 21.7, less than the 58 already there, and the result is 0 rather than negative.
        var span = new TowerView.Span(-width / 2, width / 2);
        Assert.Equal(expected, TowerView.PullBack(span, margin, distance, perDistance), 3);
    }

    [Theory]
    [InlineData(5f, 10f, 5f)] // room for both: the wanted centre
    [InlineData(40f, 10f, 6f)] // too far right: only as far as keeps the hook in at the left edge
    [InlineData(-40f, 10f, -6f)]
    [InlineData(40f, 3f, 0f)] // narrower than the hook's span: centred on it
    public void Short_of_room_the_picture_keeps_the_hook_in(float wanted, float halfWidth, float expected)
    {
        // To show -4 to 4 with a half width of 10, the centre must lie between 4 − 10 = -6 and -4
        // + 10 = 6, so 40 becomes 6. With a half width of 3 no centre shows it all, and the middle
        // is taken.
        var hook = new TowerView.Span(-4, 4);
        Assert.Equal(expected, TowerView.KeepInView(wanted, hook, halfWidth), 3);
    }

    [Fact]
    public void A_storey_that_lost_its_hold_is_not_the_top_and_the_block_at_the_hook_stays_while_out_of_view()
    {
        using var run = new SceneRun(seed: 3);
        run.StartRound();
        using (new StillCrane(Gm))
        {
            // The guard ends the loop if the crane stops offering blocks, so a stuck round fails
            // further on instead of hanging the test run.
            for (int guard = 0; Crane.CubeNumber < 8 && guard < 3000; guard++)
            {
                if (PlayerController.CanDrop) run.Tap();
                else run.H.Step();
            }
        }
        var block = run.WaitForHanging();
        var top = TowerView.Top(Crane.character)!;
        var below = top.Parent!;

        // Still the child of the storey below, but gone from it, as a storey falling away is for a few frames.
        top.Position += new Vector3(30, -20, 0);
        // Being a child of the storey below is not enough to count as the top; the block must also
        // still be in its place, otherwise the camera would follow a falling one.
        Assert.Same(below, TowerView.Top(Crane.character));

        // Out of every camera's view while it hangs: it stays the round's next drop.
        block.SceneObject.GetComponent<MeshRenderer>()!.Enabled = false;
        run.H.Step(3);
        Assert.False(block.IsDestroyed);
        Assert.True(block.isNewCube);
    }

    [Fact]
    public void A_weld_strength_is_drawn_evenly_on_a_log_scale_between_its_bounds()
    {
        Assert.InRange(WeldStrength.Draw(15000, 800000, 0), 14999, 15001);
        Assert.InRange(WeldStrength.Draw(15000, 800000, 1), 799990, 800010);
        // Halfway on a log scale is the geometric mean, about 109,545, far below the plain average
        // of 407,500, so weak welds are drawn more often.
        Assert.InRange(WeldStrength.Draw(15000, 800000, 0.5f), MathF.Sqrt(15000f * 800000f) - 1, MathF.Sqrt(15000f * 800000f) + 1);
        // The bounds may be given in either order.
        Assert.Equal(WeldStrength.Draw(15000, 800000, 0.3f), WeldStrength.Draw(800000, 15000, 0.3f));
    }

    /// <summary>Every corner of a block's box inside the camera's picture.</summary>
    internal static bool InView(Camera cam, CubeController block)
    {
        var b = block.GetComponent<MeshRenderer>()!.WorldBounds;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick the minimum or maximum on each axis: i = 5 takes the
            // maximum x, minimum y and maximum z.
            var v = cam.WorldToViewportPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
            // A corner behind the camera has no meaningful x and y, so depth is tested as well; a
            // corner exactly on the picture's edge counts as inside.
            if (v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) return false;
        }
        return true;
    }

    [Fact]
    public void On_a_tall_swaying_tower_the_top_and_the_hanging_block_stay_in_the_picture_and_the_block_below_the_score()
    {
        using var run = new SceneRun(seed: 3, autoplay: true, skill: 1f);
        run.H.StepUntil(() => Gm.GameState == GameState.Playing && run.Released().Count(c => !c.fail && !c.previous) >= 30, 300);
        var cam = Camera.Main!;
        var scoreRect = Ui.score!.GetComponent<Engine.UI.UIRect>()!;
        // The score's lower edge as a fraction of the canvas height, the same scale as the
        // viewport y it is compared with below.
        float scoreBottom = scoreRect.WorldRect.Y / scoreRect.Canvas!.Bounds.Height;
        var strengths = new HashSet<float>();
        int frames = 0, hanging = 0;
        // A whole sway (2π s) and a little more; the bot keeps building meanwhile.
        for (int i = 0; i < 400; i++)
        {
            run.H.Step();
            if (Gm.GameState != GameState.Playing) continue;
            frames++;
            var top = run.Top()!;
            Assert.True(InView(cam, top), $"the top at {top.Transform.Position} left the picture");
            strengths.Add(top.breakForce);
            var block = run.Hanging();
            // A new block grows at the hook, so one still under 4.9 of its full width of 5 is left
            // out of the check.
            if (block == null || block.Transform.LocalScale.X < 4.9f) continue;
            hanging++;
            Assert.True(InView(cam, block), "the hanging block left the picture");
            var b = block.GetComponent<MeshRenderer>()!.WorldBounds;
            // Perspective decides whether the near or the far top edge appears higher, so the
            // higher of the two is taken.
            float blockTop = MathF.Max(cam.WorldToViewportPoint(new Vector3(b.Center.X, b.Max.Y, b.Min.Z)).Y, cam.WorldToViewportPoint(new Vector3(b.Center.X, b.Max.Y, b.Max.Z)).Y);
            Assert.True(blockTop < scoreBottom, $"the hanging block reaches {blockTop:F3} of the picture, the score starts at {scoreBottom:F3}");
        }
        // Skipped frames check nothing, so these counts make sure the loop saw enough of the tower
        // and of hanging blocks to mean something.
        Assert.True(frames > 300 && hanging > 100);
        Assert.True(PlayerController.swinging && Crane.SwayAmplitude(Gm) > 1f);
        Assert.True(strengths.Count > 1); // each storey's weld its own
        Assert.All(strengths, s => Assert.InRange(s, 15000, 800000));
    }
}
