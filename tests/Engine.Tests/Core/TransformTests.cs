/*
 * Pins down the conventions of Rotations and Transform: which way positive angles turn, the order
 * in which Euler angles combine, and how parents, scale and pivots affect world placement.
 * Expected values are worked out by hand and compared by distance, since rotations leave small
 * rounding errors. No test steps the world, so each result must be right immediately after the
 * write that causes it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Compares by straight-line distance, so one tolerance covers all three components together.
    /// Angles are compared as plain numbers too: 359.99 is not near 0 here.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Hand-worked: +z turns x towards y (counter-clockwise as the viewer at −z sees it);
    // +y turns z (forward) towards x; +x turns z towards −y (left-handed, y up).
    [Theory]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, -90, 0, 1, 0, 1, 0, 0)]
    public void Single_axis_rotations_turn_vectors_the_stated_way(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = Rotations.Euler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Fact]
    public void Euler_angles_compose_z_then_x_then_y()
    {
        // (x=90, y=90, z=90) applied to +x: z turns it to +y, x turns +y to +z, y turns +z to +x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Rotations.Euler(90, 90, 90)));
        // Applied to +y: z → −x, x leaves −x, y turns −x to +z.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, Rotations.Euler(90, 90, 90)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 300, 15)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z)
    {
        // The x angles used lie within 90 degrees of zero (350 counts as -10), where the same
        // triple can come back. Beyond that, another triple names the same rotation: (180, 0, 180)
        // equals (0, 180, 0).
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Assert.All(new[] { back.X, back.Y, back.Z }, v => Assert.InRange(v, 0f, 359.9999f));
        Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void Negative_angles_read_back_wrapped()
    {
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, -15);
        // -15 is read back as -15 + 360 = 345.
        Near(new Vector3(0, 0, 345), o.Transform.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void SetParent_keeps_world_placement_when_asked_and_local_placement_otherwise()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(10, 4, 0);

        child.Transform.SetParent(parent.Transform, keepWorld: true);
        Near(new Vector3(10, 4, 0), child.Transform.Position);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition); // (0,4) undone by 90° and ×2
        // The parent's scale of 2 is cancelled by a local scale of one half, so the child keeps
        // its world size.
        Near(Vector3.One, child.Transform.LossyScale);

        var other = new SceneObject("o");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        other.Transform.SetParent(parent.Transform, keepWorld: false);
        // The local offset (1, 0, 0) is doubled to (2, 0, 0), turned by 90 degrees to (0, 2, 0)
        // and added to the parent's (10, 0, 0).
        Near(new Vector3(10, 2, 0), other.Transform.Position);

        child.Transform.SetParent(null, keepWorld: true);
        Near(new Vector3(10, 4, 0), child.Transform.Position);
        // The object called other is already a child of parent, so this would close a loop in the
        // hierarchy; it is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(other.Transform));
    }

    [Fact]
    public void Moving_a_parent_moves_a_deep_chain_and_points_round_trip()
    {
        var root = new SceneObject("root");
        Transform top = root.Transform;
        for (int i = 0; i < 50; i++)
        {
            var b = new SceneObject($"b{i}", top);
            b.Transform.LocalPosition = new Vector3(0, 1, 0);
            top = b.Transform;
        }
        // Fifty levels of one unit each. Turning the root by 90 degrees about z must then carry
        // the end from (0, 50, 0) to (-50, 0, 0), although only the root was written.
        Near(new Vector3(0, 50, 0), top.Position);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // The tolerance is ten times wider than the default, because rounding builds up over fifty
        // levels and a length of 50.
        Near(new Vector3(-50, 0, 0), top.Position, 1e-3f);
        var p = new Vector3(3, -2, 7);
        Near(p, top.InverseTransformPoint(top.TransformPoint(p)), 1e-3f);
    }

    [Fact]
    public void RotateAround_turns_position_and_rotation_about_a_world_pivot()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(2, 0, 0);
        o.Transform.RotateAround(new Vector3(1, 0, 0), Vector3.UnitZ, 90);
        // Measured from the pivot, the object sits at (1, 0, 0). A quarter turn makes that (0, 1,
        // 0), and adding the pivot back gives (1, 1, 0).
        Near(new Vector3(1, 1, 0), o.Transform.Position);
        Near(new Vector3(0, 0, 90), o.Transform.EulerAngles, 1e-2f);
    }
}
