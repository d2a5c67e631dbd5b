/*
 * Times one physics step of the same scene on two paths, the engine's physics and bare Jitter2,
 * and prints both with their ratio. Run hands fresh scenes to Measure, which drives them through
 * IScene alone: Drop with the current step number, then Step. EngineScene and BareScene share no
 * state, only the constants and the helpers TowerBlock, DropPoint and DropsAt, which keep their
 * geometry and drop schedule equal. A change to a body, mass or joint in one scene must be
 * mirrored in the other, or the ratio compares different work.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using World = Engine.World;

namespace Zephra.Bench;

/// <summary>
/// A tower of welded kinematic blocks with dynamic blocks dropping beside it, stepped through the engine's
/// physics and through bare Jitter2 with the same bodies and settings.
/// </summary>
internal static class PhysicsBench
{
    private const int TowerBlocks = 200;
    private const int FallingBlocks = 5;
    private const int WarmupSteps = 500;
    private const int MeasuredSteps = 4000;
    private const int Rounds = 5;
    private const int DropEvery = 60; // steps between re-drops of each falling block (staggered)
    private const float Dt = 0.02f;

    /// <summary>
    /// Builds twelve scenes in all: one discarded pair, then five measured pairs. The printed ratio
    /// divides the engine's best median by the bare one's, so 1.25 means that the engine's step
    /// takes a quarter longer.
    /// </summary>
    public static void Run()
    {
        Log.WriteToConsole = false;
        // Let tiered compilation settle on both paths first: early steps run unoptimised code.
        Measure(new EngineScene());
        Measure(new BareScene());
        // Alternating rounds, best median of each, so a burst of load on a shared machine does not decide the ratio.
        var engine = Measure(new EngineScene());
        var bare = Measure(new BareScene());
        // Starts at 1 because the pair measured just above is already round 0.
        for (int round = 1; round < Rounds; round++)
        {
            engine = Best(engine, Measure(new EngineScene()));
            bare = Best(bare, Measure(new BareScene()));
        }
        // The invariant culture keeps a decimal point in the figures, without which the JSON line
        // would not parse on a machine that writes decimal commas.
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"physics: {TowerBlocks} welded kinematic blocks, {FallingBlocks} dynamic blocks dropped beside them at 70 units/s; "
            + $"{MeasuredSteps} steps of {Dt} s after {WarmupSteps} warm-up steps, best of {Rounds} rounds; single-threaded, deterministic solver");
        Console.WriteLine(string.Format(inv, "  engine physics : median {0:F4} ms/step, 90th percentile {1:F4} ms, {2:F1} bytes allocated/step", engine.Median, engine.P90, engine.BytesPerStep));
        Console.WriteLine(string.Format(inv, "  bare Jitter2   : median {0:F4} ms/step, 90th percentile {1:F4} ms, {2:F1} bytes allocated/step", bare.Median, bare.P90, bare.BytesPerStep));
        Console.WriteLine(string.Format(inv, "  engine / bare  : {0:F2}", engine.Median / bare.Median));
        Console.WriteLine(string.Format(inv,
            "{{\"bench\":\"physics\",\"build\":\"" + Benchmarks.Build + "\",\"engine\":{{\"medianMs\":{0:F4},\"p90Ms\":{1:F4},\"bytesPerStep\":{2:F1}}},\"bare\":{{\"medianMs\":{3:F4},\"p90Ms\":{4:F4},\"bytesPerStep\":{5:F1}}},\"engineToBare\":{6:F3}}}",
            engine.Median, engine.P90, engine.BytesPerStep, bare.Median, bare.P90, bare.BytesPerStep, engine.Median / bare.Median));
    }

    /// <summary>
    /// Picks a whole result by its median, so the 90th percentile and the bytes come from that same
    /// round and may not be the lowest seen. A tie keeps the earlier round.
    /// </summary>
    private static Result Best(Result a, Result b) => a.Median <= b.Median ? a : b;

    /// <summary>
    /// Takes ownership of the scene and disposes it, so each call needs a new one.
    /// </summary>
    private static Result Measure(IScene scene)
    {
        using (scene)
        {
            // 500 steps drop each falling block at least eight times, so the measured steps start
            // with the drop cycle already running.
            for (int i = 0; i < WarmupSteps; i++) StepOnce(scene, i);
            var times = new double[MeasuredSteps];
            long bytes = 0;
            for (int i = 0; i < MeasuredSteps; i++)
            {
                // The step number carries on from the warm-up to keep the stagger unbroken: step
                // 500 is 20 into its cycle of 60, so the next drop is block 2 at step 504.
                // Dropping happens before the counters are read and is not part of the cost.
                scene.Drop(WarmupSteps + i);
                // Counts this thread's allocations only, which suffices while the solver runs
                // single-threaded. It is read outside the two timestamps so that reading it is not
                // timed.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                scene.Step();
                long end = Stopwatch.GetTimestamp();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                times[i] = (end - start) * 1000.0 / Stopwatch.Frequency;
            }
            Array.Sort(times);
            // With 4000 sorted times these are indexes 2000 and 3600; the bytes are a mean over
            // the steps, not a median.
            return new Result(times[MeasuredSteps / 2], times[MeasuredSteps * 9 / 10], (double)bytes / MeasuredSteps);
        }
    }

    private readonly record struct Result(double Median, double P90, double BytesPerStep);

    private static void StepOnce(IScene scene, int step)
    {
        scene.Drop(step);
        scene.Step();
    }

    /// <summary>
    /// Centres of unit cubes: block 0 at y 0.5 rests on the ground's top face at y 0, and block 199
    /// is centred at 199.5.
    /// </summary>
    private static Vector3 TowerBlock(int i) => new(0f, 0.5f + i, 0f);

    /// <summary>
    /// The x positions run 3, 4.5, 6, 7.5, 9, which leaves half a unit between neighbouring unit
    /// cubes and two units between the tower and the nearest one.
    /// </summary>
    private static Vector3 DropPoint(int k) => new(3f + 1.5f * k, 25f, 0f);

    /// <summary>
    /// 60 / 5 gives a slot every 12 steps: block 0 drops at remainder 0, block 1 at 12, block 4 at
    /// 48, so no two drop in the same step.
    /// </summary>
    private static bool DropsAt(int step, int k) => step % DropEvery == k * (DropEvery / FallingBlocks);

    private interface IScene : IDisposable
    {
        void Drop(int step);

        void Step();
    }

    /// <summary>The tower as the game builds it: scene objects, each block a child of the one below.</summary>
    private sealed class EngineScene : IScene
    {
        private readonly World world = new();
        private readonly PhysicsWorld physics;
        private readonly SceneObject[] falling = new SceneObject[FallingBlocks];

        public EngineScene()
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            // Scales the collider to the 60 by 1 by 60 box that the bare scene passes as its
            // shape.
            ground.Transform.LocalScale = new Vector3(60, 1, 60);
            ground.AddComponent<BoxCollider>();
            Transform? below = null;
            for (int i = 0; i < TowerBlocks; i++)
            {
                var block = new SceneObject($"Block{i}", below);
                block.Transform.Position = TowerBlock(i);
                block.AddComponent<BoxCollider>();
                var rb = block.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.Mass = 10f;
                if (below != null)
                {
                    var joint = block.AddComponent<FixedJoint>();
                    joint.ConnectedBody = below.SceneObject.GetComponent<Rigidbody>();
                    // The middle of the block's bottom face, where it meets the block below. Block
                    // 0 has nothing below it, so 200 blocks make 199 joints.
                    joint.Anchor = new Vector3(0, -0.5f, 0);
                    joint.BreakTorque = 50000f;
                }
                below = block.Transform;
            }
            for (int k = 0; k < FallingBlocks; k++)
            {
                var block = new SceneObject($"Falling{k}");
                // Starts at y 1, half a unit clear of the ground, until the block's first drop.
                block.Transform.Position = DropPoint(k) - new Vector3(0, 24, 0);
                block.AddComponent<BoxCollider>();
                var rb = block.AddComponent<Rigidbody>();
                rb.Mass = 10f;
                rb.Constraints = RigidbodyConstraints.FreezeRotation;
                falling[k] = block;
            }
            physics = PhysicsWorld.Of(world);
        }

        public void Drop(int step)
        {
            for (int k = 0; k < FallingBlocks; k++)
            {
                if (!DropsAt(step, k)) continue;
                falling[k].Transform.Position = DropPoint(k);
                falling[k].Transform.Rotation = Quaternion.Identity;
                // Replaces whatever speed the block had left. At 0.02 s a step it moves about 1.4
                // units, more than its own height, and lands some 17 steps later, well before its
                // next drop.
                falling[k].GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -70, 0);
            }
        }

        public void Step() => physics.FixedStep(Dt);

        public void Dispose() => world.Dispose();
    }

    /// <summary>The same bodies straight in Jitter2, with the settings the engine uses.</summary>
    private sealed class BareScene : IScene
    {
        private readonly JWorld world = new() { Gravity = new JVector(0, -9.81f, 0), SolveMode = SolveMode.Deterministic };
        private readonly JBody[] falling = new JBody[FallingBlocks];

        public BareScene()
        {
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(60, 1, 60));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            JBody? below = null;
            for (int i = 0; i < TowerBlocks; i++)
            {
                var block = world.CreateRigidBody();
                block.AddShape(new BoxShape(1));
                block.Position = J(TowerBlock(i));
                block.SetMassInertia(10f);
                block.MotionType = MotionType.Kinematic;
                if (below != null)
                {
                    // The weld point is given in world space here: for block 1, y 1.5 less 0.5 is
                    // 1, the face shared with block 0.
                    var weld = new WeldJoint(world, block, below, J(TowerBlock(i) - new Vector3(0, 0.5f, 0)));
                    weld.BallSocket.Softness = 0f;
                    weld.FixedAngle.Softness = 0f;
                }
                below = block;
            }
            for (int k = 0; k < FallingBlocks; k++)
            {
                var block = world.CreateRigidBody();
                block.AddShape(new BoxShape(1));
                block.Position = J(DropPoint(k) - new Vector3(0, 24, 0));
                block.SetMassInertia(10f);
                // Continuous collision detection matters at this speed, since a block covers more
                // than the ground's thickness in one step.
                block.EnableCcd = true;
                // Linear motion only, the counterpart of FreezeRotation in the engine scene.
                block.AllowedMotion = MotionAxes.Linear;
                falling[k] = block;
            }
        }

        public void Drop(int step)
        {
            for (int k = 0; k < FallingBlocks; k++)
            {
                if (!DropsAt(step, k)) continue;
                falling[k].Position = J(DropPoint(k));
                falling[k].Orientation = JQuaternion.Identity;
                falling[k].Velocity = new JVector(0, -70, 0);
            }
        }

        /// <summary>
        /// The false turns off multithreading, which also keeps the allocations on the thread that
        /// Measure counts.
        /// </summary>
        public void Step() => world.Step(Dt, false);

        public void Dispose() => world.Dispose();

        private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    }
}
