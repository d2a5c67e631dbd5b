/*
 * Checks when contact begin and end calls are raised, which objects receive them and what they
 * carry. Each scene puts a CallLog on its boxes and ground; the tests let objects meet, part or be
 * destroyed, then count the logged calls, often on both sides of the pair. Begin must come once
 * per touch and end once per parting, while pairs without a dynamic body stay silent. The last
 * test covers a handler that throws.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(0f, false)]  // dropped from rest
    [InlineData(-70f, true)] // released from the crane, rotation frozen as the crane's blocks are
    public void FallingBoxOntoKinematicBeginsOnceWhenItTouchesAndDoesNotSink(float startVelocity, bool freezeRotation)
    {
        using var scene = new PhysicsScene();
        var below = scene.Box("Below", Vector3.Zero, BodyKind.Kinematic);
        var box = scene.Box("Box", new Vector3(0.2f, 6f, 0));
        box.Body().Velocity = new Vector3(0, startVelocity, 0);
        if (freezeRotation) box.Body().Constraints = RigidbodyConstraints.FreezeRotation;

        // The faces start 5 units apart. From rest the fall takes about one second, at 70 units a
        // second about 0.07 s, so two seconds cover both cases and leave time to see any sinking
        // or repeated call.
        scene.StepSeconds(2f);

        Assert.Equal(1, box.Log().Begins(below));
        Assert.Equal(1, below.Log().Begins(box));
        Assert.Equal(0, box.Log().Ends(below));
        // Single also fails if the log holds a second entry of either sort. MyPosition was stored
        // inside the handler, so it shows where the box was when the call came and not where it
        // rests now.
        var begin = box.Log().Contacts.Single();
        // Reported when the faces meet (y = 1), not when continuous collision first sees it coming.
        Assert.InRange(begin.MyPosition.Y, 1f - 0.05f, 1f + PhysicsWorld.TouchDistance);
        // Each side receives a normal that points towards itself, so the two logs of one contact
        // hold opposite directions.
        Assert.True(Vector3.Dot(begin.Normal, Vector3.UnitY) > 0.99f, $"normal {begin.Normal} should point from the other object up to the box");
        Assert.True(Vector3.Dot(below.Log().Contacts.Single().Normal, -Vector3.UnitY) > 0.99f);
        Assert.InRange(box.Transform.Position.Y, 0.98f, 1.01f);
    }

    [Fact]
    public void Drop_onto_a_block_that_came_to_rest_and_turned_kinematic_is_reported()
    {
        // The tower's base lands on the ground and is then made kinematic; the solver may stop the next block a
        // hair above it, which must still count as touching.
        using var scene = new PhysicsScene();
        scene.Ground();
        var baseBlock = scene.Box("Base", new Vector3(0, 20, 0), scale: new Vector3(5, 6, 5));
        baseBlock.Body().UseGravity = false;
        baseBlock.Body().Constraints = RigidbodyConstraints.FreezeRotation;
        baseBlock.Body().Velocity = new Vector3(0, -70, 0);
        // The base falls 17 units at 70 units a second, about 0.25 s, so it has settled with its
        // centre near y = 3 and its top near 6 before it turns kinematic.
        scene.StepSeconds(0.6f);
        baseBlock.Body().Velocity = Vector3.Zero;
        baseBlock.Body().IsKinematic = true;
        baseBlock.Body().Mass = 100;

        var drop = scene.Box("Drop", new Vector3(1, 30, 0), scale: new Vector3(5, 6, 5));
        drop.Body().UseGravity = false;
        drop.Body().Constraints = RigidbodyConstraints.FreezeRotation;
        scene.StepSeconds(0.2f);
        // BodyTests shows that a mass of 0 becomes the minimum mass. With gravity off the drop has
        // hung at y = 30 until now; its underside is 21 units above the base, about 0.3 s away at
        // this speed.
        drop.Body().Mass = 0;
        drop.Body().Velocity = new Vector3(0, -70, 0);
        scene.StepSeconds(1f);

        Assert.Equal(1, drop.Log().Begins(baseBlock));
        Assert.Equal(1, baseBlock.Log().Begins(drop));
    }

    [Fact]
    public void Contact_ends_once_when_the_box_leaves()
    {
        using var scene = new PhysicsScene();
        var below = scene.Box("Below", Vector3.Zero, BodyKind.Kinematic);
        var box = scene.Box("Box", new Vector3(0, 1.5f, 0));
        scene.StepSeconds(1f);
        Assert.Equal(1, box.Log().Begins(below));

        // After 0.5 s the box has risen about 8 · 0.5 - 9.81 · 0.25 / 2 ≈ 2.8 units and is still
        // climbing. It cannot land again within the test, so the begin count must stay at 1.
        box.Body().Velocity = new Vector3(0, 8f, 0);
        scene.StepSeconds(0.5f);

        Assert.Equal(1, box.Log().Ends(below));
        Assert.Equal(1, below.Log().Ends(box));
        Assert.Equal(1, box.Log().Begins(below));
    }

    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Static)]
    public void Kinematic_body_sweeping_through_a_non_dynamic_one_stays_silent(BodyKind otherKind)
    {
        using var scene = new PhysicsScene();
        var other = scene.Box("Other", Vector3.Zero, otherKind);
        var mover = scene.Box("Mover", new Vector3(-3, 0.5f, 0), BodyKind.Kinematic);

        // The mover goes from x = -3 to 3 at half a unit above the other box, so the two overlap
        // for about 20 steps. Neither side is dynamic, so nothing may be logged.
        for (int i = 0; i < 60; i++)
        {
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            scene.Step();
        }

        Assert.Empty(mover.Log().Contacts);
        Assert.Empty(other.Log().Contacts);
    }

    [Fact]
    public void Box_landing_on_static_ground_reports_the_ground()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var box = scene.Box("Box", new Vector3(0, 3, 0));

        scene.StepSeconds(2f);

        Assert.Equal(1, box.Log().Begins(ground));
        // The ground has no Rigidbody, yet its components must hear the contact too.
        Assert.Equal(1, ground.Log().Begins(box));
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
    }

    [Fact]
    public void Destroying_one_side_ends_nothing_and_leaves_the_other_untouched()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var box = scene.Box("Box", new Vector3(0, 0.6f, 0));
        scene.StepSeconds(0.5f);
        Assert.Equal(1, ground.Log().Begins(box));

        // Destroying the box must not reach the ground as an end call. The tracked pair has to go
        // as well, or the world would keep an entry for an object that no longer exists.
        SceneObject.Destroy(box);
        scene.StepSeconds(0.5f);

        Assert.Equal(0, ground.Log().Ends(box));
        Assert.Equal(0, scene.Physics.BodyCount);
        Assert.Equal(0, scene.Physics.TrackedPairCount);
    }

    [Fact]
    public void Handler_that_throws_is_logged_and_the_others_still_hear_the_contact()
    {
        using var scene = new PhysicsScene();
        using var capture = Engine.Log.Capture();
        var ground = scene.Ground();
        var box = scene.Box("Box", new Vector3(0, 0.6f, 0));
        // The thrower is added between the box's own CallLog and the late one, so the late log
        // hears the contact only if the exception does not stop the remaining calls.
        box.AddComponent<Thrower>();
        // Kept in a variable because the box now has two CallLogs and box.Log() returns just one.
        var late = box.AddComponent<CallLog>();

        scene.StepSeconds(0.5f);

        Assert.Equal(1, late.Begins(ground));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower") && l.Text.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnContactBegin(Contact contact) => throw new InvalidOperationException("boom");
    }
}
