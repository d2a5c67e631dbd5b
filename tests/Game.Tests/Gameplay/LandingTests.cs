/*
 * Checks how a dropped block is judged and what follows from the verdict, first by calling Judge
 * with fixed widths and then by real drops through TowerFixture. xUnit makes a new instance for
 * each test case, so each one starts from a fresh stand, crane and wallet and disposes them
 * afterwards. Hang only readies a block, Drop returns once its first contact is judged, and Land
 * also waits for the joint, so the call a test picks decides which state it can read.
 */
using System.Numerics;
using Engine;
using Marlow;

namespace Game.Tests.Gameplay;

public sealed class LandingTests : IDisposable
{
    // A block of the default scale 5 is 5 wide: W(FallBias 0.5) = 2.5, W(Deviation 0.1) = 0.5, 0.7 × W = 1.75.
    private const float LandingWidth = 2.5f;
    private const float PerfectWidth = 0.5f;

    private readonly TowerFixture t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(0f, Landing.Perfect)]
    [InlineData(0.4999f, Landing.Perfect)]
    [InlineData(0.5f, Landing.Good)] // exactly at W(Deviation): good, not perfect
    [InlineData(1.75f, Landing.Good)] // exactly at 0.7 × W: settles without the tilt
    [InlineData(1.7501f, Landing.Tilted)]
    [InlineData(2.4999f, Landing.Tilted)]
    [InlineData(2.5f, Landing.Miss)] // exactly at W(FallBias): a miss
    [InlineData(4f, Landing.Miss)]
    [InlineData(float.NaN, Landing.Miss)]
    public void Judgement_at_the_bounds(float distance, Landing expected) =>
        Assert.Equal(expected, CubeController.Judge(distance, LandingWidth, PerfectWidth));

    [Fact]
    public void The_bounds_are_the_fractions_of_the_real_block_width()
    {
        // Hang returns only after the block has grown to its full scale, so these are the widths
        // of a full-size block. The check ties the two constants fed to Judge above to the game's
        // own settings.
        var cube = t.Hang(0);
        Assert.Equal((LandingWidth, PerfectWidth), (cube.GetBiasDistance(t.Gm.FallBias), cube.GetBiasDistance(t.Gm.Deviation)));
    }

    public static TheoryData<float, Landing> Drops => new()
    {
        { 0.3f, Landing.Perfect },
        { -0.3f, Landing.Perfect },
        { 0.5f, Landing.Good }, // the exact bound, through the physics
        { -1.2f, Landing.Good },
        { 2.1f, Landing.Tilted },
        { -2.1f, Landing.Tilted },
        { 2.5f, Landing.Miss }, // the exact bound, through the physics
        { -3.2f, Landing.Miss },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_released_block_is_judged_by_its_offset_from_the_block_it_hits(float x, Landing expected)
    {
        // Drop stops at the verdict, so everything below is read before a landed block has to be
        // jointed or settled.
        var cube = t.Drop(x);

        Assert.Equal(MathF.Abs(x), cube.distance);
        // distance is the magnitude and biasDistance keeps the side: a drop at -1.2 gives 1.2 and
        // -1.2. The stand is at x 0, so no rounding enters and both compare exactly.
        Assert.Equal(x, cube.biasDistance);
        bool landed = expected != Landing.Miss;
        Assert.Equal((landed ? 1 : 0, !landed), (t.Managers.Scores.Score, cube.fail));
        // The crane's count is 1 even for a miss, which scores nothing: at this moment the count
        // follows the release, the score the landing.
        Assert.Equal(1, t.Crane.CubeNumber);
        Assert.Equal(expected == Landing.Perfect ? 1 : 0, t.Crane.perfectCount);
        // oldCube names the block that was hit whatever the verdict, while the parent is set only
        // when the block landed.
        Assert.Same(t.Stand, cube.oldCube);
        Assert.Equal(landed ? t.Stand.Transform : null, cube.Transform.Parent);
        Assert.Equal(expected == Landing.Perfect ? 1 : 0, t.Managers.Wallet.Coins);
        // The first perfect landing plays note 0 and other landings the score sound. For a miss
        // the score slot is the one looked up, and it must not have played.
        Assert.Equal(expected == Landing.Miss ? 0 : 1, t.Played(expected == Landing.Perfect ? t.Sounds.musicNote[0] : t.Sounds.score));
    }

    [Theory]
    [InlineData(0.3f, 0f)] // snapped to the centre
    [InlineData(-1.2f, -1.2f)]
    [InlineData(2.1f, 2.1f)]
    public void A_landed_block_settles_on_the_tower_at_its_place_upright_and_jointed(float x, float settledX)
    {
        var cube = t.Land(x);

        Assert.Equal(settledX, cube.Transform.Position.X - t.Stand.Transform.Position.X, 4);
        Assert.Equal(0f, Vector3.Distance(cube.Transform.Rotation.ToEuler(), Vector3.Zero), 3);
        var joint = cube.GetComponent<FixedJoint>()!;
        // The joint is on the upper block and points at the one below, so a block without its
        // joint is no longer held to its support.
        Assert.Same(t.Stand.GetComponent<Rigidbody>(), joint.ConnectedBody);
        Assert.True(cube.cubeRigid!.IsKinematic);
        Assert.False(cube.previous);
        Assert.True(PlayerController.swinging);
        // Perfect and near landings are centred for the tower's lean; an overhang adds to it.
        Assert.Equal(MathF.Abs(x) < 0.5f ? 0f : x, PlayerController.LastPosXCube, 4);
        // Relational operators bind tighter than ==, so this compares the flag with (|x| <= 1.75).
        // It is therefore true for the merely good landing at -1.2 too, and false for the overhang
        // at 2.1.
        Assert.True(cube.perfect == MathF.Abs(x) <= 1.75f);
    }

    [Theory]
    [InlineData(2.1f, -1)] // overhanging right, it tips right (clockwise seen from the viewer)
    [InlineData(-2.1f, 1)]
    public void A_far_overhang_tilts_for_a_quarter_second_then_stands_upright(float x, int angle)
    {
        var cube = t.Drop(x);
        Assert.Equal(angle, cube.angle);
        // 0.15 s falls inside the quarter second of tilt, so the block is caught leaning and not
        // yet jointed.
        t.H.StepSeconds(0.15f);
        float tilt = cube.Transform.EulerAngles.Z;
        // Angles come back as a positive turn, so a clockwise tilt of 10° reads as 350;
        // subtracting 360 gives -10, whose sign can be compared with angle.
        float signed = tilt > 180 ? tilt - 360 : tilt;
        Assert.True(MathF.Sign(signed) == angle && MathF.Abs(signed) > 5, $"tilted {signed}°");
        Assert.Null(cube.GetComponent<FixedJoint>());

        // This brings the time since the verdict to 0.4 s, past the end of the tilt, when the
        // joint must exist.
        t.H.StepSeconds(0.25f);
        Assert.NotNull(cube.GetComponent<FixedJoint>());
        Assert.Equal(0f, cube.Transform.Rotation.ToEuler().Length(), 3);
    }

    [Fact]
    public void A_miss_slides_off_sideways_and_towards_the_viewer_and_ends_with_a_life()
    {
        var cube = t.Drop(3.2f);
        t.H.Step(3);
        Assert.True(cube.fail);
        var v = cube.cubeRigid!.Velocity;
        // failForceY is the push along z, towards the viewer, despite its name; the fall along y
        // is a fixed -30.
        Assert.Equal((cube.failForceX, -30f, cube.failForceY), (v.X, v.Y, v.Z));
        Assert.InRange(cube.failForceX, 8f, 23f);
        Assert.InRange(cube.failForceY, -24f, -19f);

        // The life is lost when the missed block is destroyed, not when it is judged: the
        // fixture's 3 lives become 2 and the crane is asked for a new block.
        SceneObject.Destroy(cube.SceneObject);
        t.H.Step();
        Assert.Equal(2, PlayerController.life);
        Assert.True(PlayerController.isCreateCube);
        Assert.Equal(1, t.Played(t.Sounds.wrong));
    }
}

internal static class RotationExtensions
{
    /// <summary>Euler angles folded into (−180, 180], so upright reads as zero.</summary>
    public static Vector3 ToEuler(this Quaternion q)
    {
        var e = Rotations.ToEuler(q);
        // A tiny negative rotation can read as 359.99; folded, it is -0.01 and passes a comparison
        // with zero. Exactly 180 stays 180.
        static float Fold(float a) => a > 180 ? a - 360 : a;
        return new Vector3(Fold(e.X), Fold(e.Y), Fold(e.Z));
    }
}
