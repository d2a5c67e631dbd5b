/*
 * Checks how rigid bodies and box colliders answer to what a script does to them: setting
 * constraints, mass, velocity or force, rescaling, moving a parent, switching to kinematic,
 * deactivating, or copying from a template. Each test builds its own PhysicsScene, places boxes
 * through its helpers and advances it in fixed steps of 0.02 s, so one second is 50 steps. Changes
 * are made between steps and judged by the poses, velocities and contact logs read afterwards.
 * Resting heights are compared within a small range, because the solver may leave a box slightly
 * off the exact contact height.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation, false)]
    [InlineData(RigidbodyConstraints.None, true)]
    public void Frozen_rotation_holds_against_an_off_centre_hit(RigidbodyConstraints constraints, bool turns)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var box = scene.Box("Box", new Vector3(0, 0.5f, 0));
        box.Body().Constraints = constraints;
        // The hitter covers y 0.8 to 1.1 and z 0.25 to 0.55, so it strikes the box near its top
        // and to one side of its centre. That gives a torque as well as a push; a hit straight
        // through the centre could not tell the two cases apart.
        var hitter = scene.Box("Hitter", new Vector3(-3f, 0.95f, 0.4f), scale: new Vector3(0.3f));
        hitter.Body().Mass = 5f;
        hitter.Body().UseGravity = false;
        hitter.Body().Velocity = new Vector3(20f, 0, 0);

        scene.StepSeconds(1f);

        Assert.True(box.Transform.Position.X > 0.1f, "the hit should push the box");
        // A rotation by angle a has W = cos(a / 2), so W = 0.999 means about 5°. Abs is needed
        // because q and -q are the same rotation, and the clamp because rounding can push W just
        // past 1, where Acos returns NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(box.Transform.Rotation.W), 0f, 1f)) * MathX.Rad2Deg;
        if (turns) Assert.True(angle > 5f, $"an unconstrained box turns under an off-centre hit ({angle}°)");
        else Assert.True(angle < 0.01f, $"rotation should stay frozen ({angle}°)");
    }

    [Fact]
    public void Collider_grows_with_its_objects_scale_from_zero_width()
    {
        using var scene = new PhysicsScene();
        var block = scene.Box("Block", Vector3.Zero, BodyKind.Kinematic, scale: new Vector3(0, 1, 0));
        var collider = block.GetComponent<BoxCollider>()!;
        scene.Step(); // a zero-width box must not upset the simulation
        Assert.Equal(new Vector3(0, 1, 0), collider.WorldSize);

        // Eight steps, t = 0 to 0.14, take the scale only to about 0.93, so the exact full size is
        // set after the loop.
        for (float t = 0; t < 0.15f; t += Time.FixedDeltaTime)
        {
            block.Transform.LocalScale = Vector3.Lerp(new Vector3(0, 1, 0), Vector3.One, MathF.Min(1f, t / 0.15f));
            scene.Step();
        }
        block.Transform.LocalScale = Vector3.One;
        // Dropped near the edge: it only lands if the box really grew to full width.
        var box = scene.Box("Box", new Vector3(0.45f, 2f, 0), scale: new Vector3(0.2f));
        // The box spans x 0.35 to 0.55 while the full-width block ends at 0.5, so part of it
        // overhangs; frozen rotation keeps it level. It rests at 0.5 + 0.1 = 0.6.
        box.Body().Constraints = RigidbodyConstraints.FreezeRotation;
        scene.StepSeconds(1f);

        Assert.Equal(Vector3.One, collider.WorldSize);
        Assert.Equal(1, box.Log().Begins(block));
        Assert.InRange(box.Transform.Position.Y, 0.59f, 0.61f);
    }

    [Fact]
    public void Sleeping_body_wakes_when_its_collider_grows()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var box = scene.Box("Box", new Vector3(0, 0.5f, 0));
        scene.StepSeconds(3f);
        Assert.True(box.Body().IsSleeping);

        // The taller box spans y -0.5 to 1.5, so the ground has to push its centre from 0.5 up to
        // 1. A body left asleep would stay at 0.5 and miss the range below.
        box.Transform.LocalScale = new Vector3(1, 2, 1); // now half of it is inside the ground
        scene.StepSeconds(1f);

        Assert.InRange(box.Transform.Position.Y, 0.98f, 1.01f);
    }

    [Fact]
    public void Moving_kinematic_parent_carries_its_kinematic_child_which_pushes_a_dynamic_box()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var parent = scene.Box("Parent", new Vector3(-4f, 3f, 0), BodyKind.Kinematic);
        parent.Body().Constraints = RigidbodyConstraints.FreezeRotation; // kinematic bodies follow their transform regardless
        // Box sets the world position after parenting, so the child starts at (-4, 0.5, 0) and not
        // at an offset from its parent.
        var child = scene.Box("Child", new Vector3(-4f, 0.5f, 0), BodyKind.Kinematic, parent: parent.Transform);
        var box = scene.Box("Box", new Vector3(-2f, 0.5f, 0));
        scene.StepSeconds(3f);
        Assert.True(box.Body().IsSleeping, "the box should be asleep before the push");

        // 100 steps of 0.04 move the parent 4 units, and with it the child from x = -4 to 0,
        // though the child is never written itself. Its leading face then stands at 0.5, so the
        // unit box ahead of it must be centred at about 1 or beyond.
        for (int i = 0; i < 100; i++)
        {
            parent.Transform.Position += new Vector3(0.04f, 0, 0); // 2 units per second
            scene.Step();
        }

        Assert.Equal(0f, child.Transform.Position.X, 3);
        Assert.Equal(1, box.Log().Begins(child));
        Assert.True(box.Transform.Position.X >= 0.99f, $"the child should have pushed the box ahead of it (x = {box.Transform.Position.X})");
        Assert.DoesNotContain(child.Log().Contacts, c => c.Other == parent);
    }

    [Fact]
    public void Kinematic_base_turned_by_script_turns_its_body_despite_frozen_rotation()
    {
        using var scene = new PhysicsScene();
        var baseBlock = scene.Box("Base", Vector3.Zero, BodyKind.Kinematic, scale: new Vector3(4, 1, 1));
        baseBlock.Body().Constraints = RigidbodyConstraints.FreezeRotation;
        var box = scene.Box("Box", new Vector3(1.5f, 1f, 0));
        scene.StepSeconds(1f);

        // Turning the point (1.5, 1) by 24° about the origin gives y = 1.5 · sin 24° + cos 24° ≈
        // 1.52. The limit of 1.4 leaves room for some sliding, while a box that was not lifted
        // would stay near 1.
        for (int i = 0; i < 25; i++)
        {
            baseBlock.Transform.Rotation = Rotations.Euler(0, 0, i); // lift the right-hand end by 24° over half a second
            scene.Step();
        }

        // The box at the right-hand end is lifted with the board instead of the board turning through it.
        Assert.True(box.Transform.Position.Y > 1.4f, $"y = {box.Transform.Position.Y}");
    }

    [Fact]
    public void Script_writing_a_dynamic_transform_moves_the_body_and_keeps_its_velocity()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Box", new Vector3(0, 10, 0));
        box.Body().UseGravity = false;
        box.Body().Velocity = new Vector3(1, 0, 0);
        scene.Step(10);

        // The write moves the body, and the next step carries it on from there with its old
        // velocity: 5 + 1 · 0.02 = 5.02. A lost velocity would give 5, an ignored write about
        // 0.22.
        box.Transform.Position = new Vector3(5, 20, 0);
        scene.Step();

        Assert.Equal(5.02f, box.Transform.Position.X, 3);
        Assert.Equal(20f, box.Transform.Position.Y, 3);
        Assert.Equal(1f, box.Body().Velocity.X, 3);
    }

    [Fact]
    public void Dynamic_child_keeps_its_own_world_motion_when_its_parent_moves()
    {
        using var scene = new PhysicsScene();
        // The carrier has neither body nor collider; only its transform moves, by 20 units in all.
        // A child that simply inherited this would end at x = 20 instead of 0.
        var carrier = new SceneObject("Carrier");
        var box = scene.Box("Box", new Vector3(0, 10, 0), parent: carrier.Transform);
        box.Body().UseGravity = false;

        for (int i = 0; i < 20; i++)
        {
            carrier.Transform.Position += new Vector3(1, 0, 0);
            scene.Step();
        }

        Assert.Equal(0f, box.Transform.Position.X, 4);
        Assert.Equal(10f, box.Transform.Position.Y, 4);
    }

    [Fact]
    public void Force_acts_one_step_late_and_scales_with_mass()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Box", new Vector3(0, 10, 0));
        var body = box.Body();
        body.UseGravity = false;
        body.Drag = 0f;
        body.Mass = 2f;

        // The first step leaves the velocity at exactly 0 and the second applies the force: 10 / 2
        // · 0.02 = 0.1. Gravity and drag are off so that nothing else changes the velocity.
        body.AddForce(new Vector3(10, 0, 0)); // 5 units/s² for one 0.02 s step
        scene.Step();
        Assert.Equal(0f, body.Velocity.X);
        scene.Step();

        Assert.Equal(0.1f, body.Velocity.X, 4);
        Assert.Equal(body.Velocity.Length(), body.Speed);
    }

    /// <summary>
    /// A mass of 0 or below reads back as Rigidbody.MinimumMass. At 70 units a second the box moves
    /// 1.4 units per step, more than its own height, so the test also shows that such a light, fast
    /// body is stopped at the surface.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void Mass_of_zero_or_less_becomes_tiny_and_still_lands(float mass)
    {
        using var scene = new PhysicsScene();
        var below = scene.Box("Below", Vector3.Zero, BodyKind.Kinematic);
        var box = scene.Box("Box", new Vector3(0, 5, 0));
        box.Body().Mass = mass;
        box.Body().Constraints = RigidbodyConstraints.FreezeRotation;
        box.Body().Velocity = new Vector3(0, -70, 0);

        scene.StepSeconds(1f);

        Assert.Equal(Rigidbody.MinimumMass, box.Body().Mass);
        Assert.Equal(1, box.Log().Begins(below));
        Assert.InRange(box.Transform.Position.Y, 0.98f, 1.01f);
    }

    [Fact]
    public void Deactivated_body_leaves_the_simulation_and_comes_back_where_its_transform_is()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var box = scene.Box("Box", new Vector3(0, 0.5f, 0));
        scene.Step(5);
        // The ground has a collider but no Rigidbody, so only the box counts.
        Assert.Equal(1, scene.Physics.BodyCount);

        // An inactive box has no body in the world, so the position written next must stay exactly
        // as set for a whole second, with no fall.
        box.SetActive(false);
        box.Transform.Position = new Vector3(3, 4, 0);
        scene.StepSeconds(1f);
        Assert.Equal(0, scene.Physics.BodyCount);
        Assert.Equal(new Vector3(3, 4, 0), box.Transform.Position);

        box.SetActive(true);
        scene.StepSeconds(2f);
        Assert.Equal(1, scene.Physics.BodyCount);
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
        Assert.InRange(box.Transform.Position.X, 2.99f, 3.01f);
        // One begin comes from the first five steps, when the box stood on the ground, and one
        // from its landing after reactivation. The earlier contact must not count as still open,
        // or the second begin would be missing.
        Assert.Equal(2, box.Log().Begins(ground));
    }

    [Fact]
    public void Removing_the_rigidbody_leaves_a_static_collider()
    {
        using var scene = new PhysicsScene();
        var shelf = scene.Box("Shelf", new Vector3(0, 2, 0));
        shelf.Body().UseGravity = false;
        scene.Step();

        // The step before this lets the shelf enter the simulation as a dynamic body, so a real
        // change of kind is tested. A shelf that was still dynamic would give way under the
        // falling box; a static one holds it at 2 + 1 = 3.
        SceneObject.DestroyImmediate(shelf.Body());
        var box = scene.Box("Box", new Vector3(0, 4, 0));
        scene.StepSeconds(1f);

        Assert.Equal(1, box.Log().Begins(shelf));
        Assert.InRange(box.Transform.Position.Y, 2.99f, 3.01f);
    }

    [Fact]
    public void Copy_of_a_template_carries_its_settings_and_gets_its_own_body()
    {
        using var scene = new PhysicsScene();
        // The template itself is not simulated, so two copies give a body count of 2. BreakForce
        // is left unset here and must reach the copies as positive infinity.
        var template = SceneObject.CreateTemplate("Block");
        template.AddComponent<BoxCollider>().Friction = 0.1f;
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 7f;
        rb.IsKinematic = true;
        rb.Drag = 2f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var joint = template.AddComponent<FixedJoint>();
        joint.BreakTorque = 50000f;
        joint.Anchor = new Vector3(0, -0.5f, 0);

        var a = SceneObject.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template, new Vector3(5, 1, 0), Quaternion.Identity);
        scene.Step();

        Assert.Equal(2, scene.Physics.BodyCount);
        foreach (var copy in new[] { a, b })
        {
            var body = copy.Body();
            Assert.True(body.IsSimulated);
            Assert.Equal((7f, true, 2f, RigidbodyConstraints.FreezeRotation), (body.Mass, body.IsKinematic, body.Drag, body.Constraints));
            Assert.Equal(0.1f, copy.GetComponent<BoxCollider>()!.Friction);
            var j = copy.GetComponent<FixedJoint>()!;
            Assert.Equal((50000f, float.PositiveInfinity, new Vector3(0, -0.5f, 0)), (j.BreakTorque, j.BreakForce, j.Anchor));
        }
        Assert.False(template.Body().IsSimulated);
    }

    [Fact]
    public void Same_scene_gives_bit_identical_poses()
    {
        // A static local function cannot capture variables, and each run builds its own world, so
        // no local state passes from the first run to the second.
        static List<Vector3> Run()
        {
            using var scene = new PhysicsScene();
            scene.Ground();
            var baseBlock = scene.Box("Base", new Vector3(0, 0.5f, 0), BodyKind.Kinematic);
            var boxes = new List<SceneObject>();
            for (int i = 0; i < 12; i++)
            {
                // The columns are 0.45 apart but the boxes 0.8 wide, so they land on and against
                // each other. Unequal masses and tilts make a pile in which small differences in
                // solving can grow until they show.
                var box = scene.Box($"Box{i}", new Vector3((i % 3) * 0.45f - 0.45f, 2f + i * 1.1f, (i % 2) * 0.3f), scale: new Vector3(0.8f));
                box.Body().Mass = 1 + i;
                box.Transform.Rotation = Rotations.Euler(0, i * 7f, i * 3f);
                boxes.Add(box);
            }
            var poses = new List<Vector3>();
            for (int i = 0; i < 200; i++)
            {
                baseBlock.Transform.Rotation = Rotations.Euler(0, 0, 5f * MathF.Sin(i * 0.05f));
                scene.Step();
            }
            foreach (var box in boxes)
            {
                poses.Add(box.Transform.Position);
                var q = box.Transform.Rotation;
                // Each box adds two entries, its position and then the X, Y and Z of its rotation.
                // For a unit quaternion these fix W except for its sign.
                poses.Add(new Vector3(q.X, q.Y, q.Z));
            }
            return poses;
        }

        var first = Run();
        var second = Run();

        Assert.Equal(first, second); // exact float equality
        Assert.Contains(first, p => p.Y < 5f); // the boxes really fell and piled up
    }

    [Fact]
    public void Body_turned_kinematic_stays_with_its_transform_and_ignores_velocity()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Box", new Vector3(0, 10, 0));
        box.Body().Velocity = new Vector3(3, 0, 0);
        scene.Step(5);

        box.Body().IsKinematic = true;
        var held = box.Transform.Position;
        // Applied for one second, this velocity would lift the box 5 units, so exact equality with
        // the held position shows that it has no effect.
        box.Body().Velocity = new Vector3(0, 5, 0);
        scene.StepSeconds(1f);
        Assert.Equal(held, box.Transform.Position);

        // Its body is still where the transform is: a box dropped on it lands on top.
        var other = scene.Box("Other", held + new Vector3(0, 2, 0));
        scene.StepSeconds(1f);
        Assert.Equal(1, other.Log().Begins(box));
        Assert.InRange(other.Transform.Position.Y, held.Y + 0.98f, held.Y + 1.01f);
    }
}
