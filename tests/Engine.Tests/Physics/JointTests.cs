/*
 * Checks FixedJoint as a weld: what it holds, when it breaks, and what happens when its partner
 * moves or is destroyed. Welded builds the shared setup for the breaking tests, with a hitter
 * already on its way; the other tests place their own boxes. A joint is added to one object and
 * pointed at a second body through ConnectedBody, or left without one to hold to the world. After
 * stepping, the tests read positions, the joint's current load and the breaks recorded by CallLog.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Shared by Welded, which sets it as the joint's limit, and by the side-hit test, which
    /// expects the reported break value to lie above it.
    /// </summary>
    private const float BreakTorque = 1000f;

    /// <summary>A dynamic box welded on top of a kinematic one, and a heavy box coming at it from the side.</summary>
    private static (SceneObject Below, SceneObject Top, FixedJoint Joint, SceneObject Hitter) Welded(PhysicsScene scene, float hitSpeed, BodyKind topKind = BodyKind.Dynamic)
    {
        var below = scene.Box("Below", Vector3.Zero, BodyKind.Kinematic);
        var top = scene.Box("Top", new Vector3(0, 1f, 0), topKind);
        var joint = top.AddComponent<FixedJoint>();
        joint.ConnectedBody = below.Body();
        // The anchor is in the top box's local space: half a unit below its centre is y = 0.5,
        // where the two boxes meet.
        joint.Anchor = new Vector3(0, -0.5f, 0);
        joint.BreakTorque = BreakTorque;
        // The hitter spans y 0.7 to 1.7, so it clears the lower box, whose top is at 0.5, and
        // strikes only the welded one, slightly above its centre.
        var hitter = scene.Box("Hitter", new Vector3(-3f, 1.2f, 0));
        hitter.Body().Mass = 10f;
        hitter.Body().UseGravity = false;
        hitter.Body().Velocity = new Vector3(hitSpeed, 0, 0);
        return (below, top, joint, hitter);
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(1f, false)]
    public void Side_hit_breaks_the_weld_only_when_hard(float hitSpeed, bool breaks)
    {
        using var scene = new PhysicsScene();
        var (_, top, joint, _) = Welded(scene, hitSpeed);

        // The faces start 2 units apart. At 40 units a second the hit comes after 0.05 s, but at 1
        // unit a second only after about 2 s, so a shorter run could pass the soft case without
        // any hit.
        scene.StepSeconds(4f);

        if (breaks)
        {
            var value = Assert.Single(top.Log().Breaks);
            Assert.True(value > BreakTorque, $"break value {value}");
            Assert.True(joint.IsDestroyed);
            Assert.Null(top.GetComponent<FixedJoint>());
        }
        else
        {
            Assert.Empty(top.Log().Breaks);
            Assert.False(joint.IsDestroyed);
            Assert.InRange(top.Transform.Position.Y, 0.99f, 1.01f); // still held up by the weld
        }
    }

    [Theory]
    [InlineData(BodyKind.Kinematic, false)]
    [InlineData(BodyKind.Dynamic, true)] // the same limits break at once when one side is dynamic (gravity alone)
    public void WeldBetweenTwoKinematicBodiesNeverBreaks(BodyKind topKind, bool breaks)
    {
        using var scene = new PhysicsScene();
        var (below, top, joint, _) = Welded(scene, hitSpeed: 40f, topKind);
        // These replace the limits set by Welded before the first step. At 1 they are low enough
        // for a dynamic top to break the joint, so a surviving joint shows that load between two
        // kinematic bodies is not counted.
        joint.BreakForce = 1f;
        joint.BreakTorque = 1f;
        // As a child, a kinematic top follows the sway through its transform and not through the
        // weld.
        top.Transform.SetParent(below.Transform);

        for (int i = 0; i < 150; i++)
        {
            below.Transform.Rotation = Rotations.Euler(0, 0, 10f * MathF.Sin(i * 0.1f)); // the tower's sway
            scene.Step();
        }

        Assert.Equal(breaks, joint.IsDestroyed);
        Assert.Equal(breaks ? 1 : 0, top.Log().Breaks.Count);
    }

    [Fact]
    public void Welded_bodies_do_not_collide_with_each_other()
    {
        using var scene = new PhysicsScene();
        var below = scene.Box("Below", Vector3.Zero, BodyKind.Kinematic);
        var top = scene.Box("Top", new Vector3(0, 0.8f, 0)); // overlapping the box below by 0.2
        top.AddComponent<FixedJoint>().ConnectedBody = below.Body();

        scene.StepSeconds(1f);

        Assert.Empty(top.Log().Contacts);
        Assert.Empty(below.Log().Contacts);
        Assert.InRange(top.Transform.Position.Y, 0.79f, 0.81f); // not pushed out of the overlap
        var joint = top.GetComponent<FixedJoint>()!;
        // A mass of 1 weighs 9.81 N, just below the limit. A contact pushing the overlapping boxes
        // apart would have to be held back by the weld and would add to this figure.
        Assert.True(joint.CurrentForce < 10f, $"the weld should carry only the box's weight, not a contact's push ({joint.CurrentForce} N)");
    }

    [Fact]
    public void Joint_to_a_destroyed_body_stays_but_holds_nothing()
    {
        using var scene = new PhysicsScene();
        var below = scene.Box("Below", Vector3.Zero, BodyKind.Kinematic);
        // The boxes are 2 units apart, so only the weld can hold the top up; no contact supports
        // it.
        var top = scene.Box("Top", new Vector3(0, 3f, 0));
        var joint = top.AddComponent<FixedJoint>();
        joint.ConnectedBody = below.Body();
        scene.StepSeconds(0.5f);
        Assert.InRange(top.Transform.Position.Y, 2.99f, 3.01f);

        SceneObject.Destroy(below);
        // Half a second of free fall is about 9.81 · 0.25 / 2 ≈ 1.2 units, which takes the top
        // from 3 to about 1.8. Losing the partner is not a break, so the joint component stays and
        // no break is logged.
        scene.StepSeconds(0.5f);

        Assert.False(joint.IsDestroyed);
        Assert.Null(joint.ConnectedBody);
        Assert.False(Component.IsAlive(joint.ConnectedBody));
        Assert.True(top.Transform.Position.Y < 2f, $"the top should fall once its weld is gone (y = {top.Transform.Position.Y})");
        Assert.Empty(top.Log().Breaks);
    }

    [Fact]
    public void Joint_without_connected_body_holds_its_body_to_the_world()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Box", new Vector3(2, 3, 0));
        // With ConnectedBody unset the joint holds the box where it stands; falling free for a
        // second would take it down almost 5 units.
        box.AddComponent<FixedJoint>();

        scene.StepSeconds(1f);

        Assert.InRange(box.Transform.Position.Y, 2.99f, 3.01f);
    }

    [Fact]
    public void Weld_holds_a_cantilevered_box_without_sagging()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("Wall", Vector3.Zero, BodyKind.Kinematic);
        var arm = scene.Box("Arm", new Vector3(2f, 0, 0), scale: new Vector3(3f, 0.2f, 0.2f));
        arm.Body().Mass = 10f;
        var joint = arm.AddComponent<FixedJoint>();
        joint.ConnectedBody = wall.Body();
        // The anchor is scaled with the object: -0.5 · 3 puts it 1.5 left of the arm's centre, at
        // x = 0.5 on the wall's face. The expected torque is therefore 10 · 9.81 · 1.5 ≈ 147,
        // checked to within 10%.
        joint.Anchor = new Vector3(-0.5f, 0, 0);

        scene.StepSeconds(2f);

        Assert.True(arm.Transform.Position.Y > -0.01f, $"the arm sagged to y = {arm.Transform.Position.Y}");
        Assert.InRange(joint.CurrentTorque, 0.9f * 10f * 9.81f * 1.5f, 1.1f * 10f * 9.81f * 1.5f); // its weight at its centre, 1.5 from the wall
    }

    [Fact]
    public void Sleeping_box_welded_to_a_kinematic_one_follows_it_when_it_starts_moving()
    {
        using var scene = new PhysicsScene();
        var carrier = scene.Box("Carrier", Vector3.Zero, BodyKind.Kinematic);
        var box = scene.Box("Box", new Vector3(0, 1f, 0));
        box.AddComponent<FixedJoint>().ConnectedBody = carrier.Body();
        scene.StepSeconds(3f);
        Assert.True(box.Body().IsSleeping);

        // The carrier moves 50 · 0.02 = 1 unit. The range lets the box trail by up to 0.05, but a
        // box left asleep would still be at x = 0.
        for (int i = 0; i < 50; i++)
        {
            carrier.Transform.Position += new Vector3(0.02f, 0, 0);
            scene.Step();
        }

        Assert.InRange(box.Transform.Position.X, 0.95f, 1.01f);
        Assert.InRange(box.Transform.Position.Y, 0.99f, 1.01f);
    }
}
