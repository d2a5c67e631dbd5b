/*
 * Builds one scene that exercises physics, rendering, UI, routines and sound together, then
 * measures the bytes allocated over 600 frames and expects zero. Setup and 330 warm-up frames come
 * first, since first-time work such as filling buffers may allocate. The Busy component supplies
 * script activity, and its counter shows afterwards that the routines kept running while the
 * measurement was taken.
 */
using System.Collections;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>A frame in which nothing new happens allocates nothing, so play never pauses for the collector.</summary>
public sealed class SteadyFrameTests
{
    /// <summary>Does a little of everything a game script does each frame.</summary>
    private sealed class Busy : Component
    {
        /// <summary>
        /// One shared wait object is yielded again and again; creating a new one for each wait
        /// would itself allocate and fail the test.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.1f);
        /// <summary>
        /// Goes up by one each time EveryFrame resumes, which lets the test prove the routine was
        /// alive.
        /// </summary>
        public int Resumed;

        protected override void Start()
        {
            StartRoutine(EveryFrame());
            StartRoutine(Now_and_then());
        }

        /// <summary>
        /// Swings the object by up to 0.2 radians either way. Everything parented below it moves
        /// too, so the kinematic bodies of the column get new poses each frame.
        /// </summary>
        protected override void Update() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(Time.GameTime) * 0.2f);

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Resumed++;
                yield return null;
            }
        }

        private IEnumerator Now_and_then()
        {
            while (true) yield return Pause;
        }
    }

    [Fact]
    public void A_steady_frame_of_physics_visibility_ui_routines_sound_and_a_held_piece_allocates_nothing()
    {
        using var t = new TestWorld();
        t.World.Renderer = new HeadlessRenderer();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 5, -30);
        cam.AddComponent<Camera>();
        new SceneObject("Sun").AddComponent<DirectionalLight>();
        var ground = new SceneObject("Ground");
        // A cube one unit high centred at -0.5 puts the ground's surface at y = 0, so boxes
        // centred at 0.5 stand exactly on it.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        ground.AddComponent<MeshRenderer>().Mesh = Meshes.Cube();
        ground.AddComponent<BoxCollider>();

        // A swaying column of welded kinematic boxes, the lower part held as a piece, and a box resting on the ground.
        var bottom = new SceneObject("Base");
        bottom.Transform.Position = new Vector3(-5, 0.5f, 0);
        bottom.AddComponent<MeshRenderer>().Mesh = Meshes.Cube();
        bottom.AddComponent<BoxCollider>();
        bottom.AddComponent<Rigidbody>().IsKinematic = true;
        bottom.AddComponent<Busy>();
        var below = bottom;
        var column = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            // Each storey is a child of the one beneath, one unit up, and is jointed to that
            // storey's body. The turn of the base therefore passes through twelve levels of
            // transforms.
            var o = new SceneObject("Storey", below.Transform);
            o.Transform.LocalPosition = new Vector3(0, 1, 0);
            o.AddComponent<MeshRenderer>().Mesh = Meshes.Cube();
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().IsKinematic = true;
            o.AddComponent<FixedJoint>().ConnectedBody = below.GetComponent<Rigidbody>();
            column.Add(o);
            below = o;
        }
        var resting = new SceneObject("Resting");
        resting.Transform.Position = new Vector3(5, 0.5f, 0);
        resting.AddComponent<MeshRenderer>().Mesh = Meshes.Cube();
        resting.AddComponent<BoxCollider>();
        resting.AddComponent<Rigidbody>();

        var canvas = UiFactory.Canvas();
        UiFactory.Backdrop(canvas.Transform, "Panel", new Color(0, 0, 0, 0.5f), 12);
        UiFactory.Label(canvas.Transform, "Score", "12", Place.At(Anchors.Top, 0, -100, 400, 120));
        UiFactory.Button(canvas.Transform, "Play", "Play", Place.At(Anchors.Middle, 0, 0, 300, 120));
        var music = new SceneObject("Music").AddComponent<AudioChannel>();
        // 4410 samples at 44100 Hz last 0.1 s, so the clip must loop many times during the
        // measured ten seconds.
        music.Clip = new AudioClip("hum", new float[4410], 44100);
        music.Loop = true;
        music.Play();

        t.Step(30);
        var piece = new SceneObject("Piece", bottom.Transform).AddComponent<RigidPiece>();
        // Takes the eight lowest storeys in order from the bottom and leaves the upper four as
        // separate objects. Absorb reports success through its result, so a refusal fails here and
        // not later as a puzzling measurement.
        for (int i = 0; i < 8; i++) Assert.True(piece.Absorb(column[i]));
        t.Step(300); // everything has run its course once and settled: the ground contact, the batch, the routines

        // Made before the first reading and reused for all the frames, so the test's own input
        // adds nothing to the count.
        var input = new InputFrame { PointerPosition = new Vector2(270, 100) };
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) t.Step(input);
        // Read before any assertion, because the assertions may allocate. The counter covers this
        // thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The warm-up accounts for about 330 resumes, so passing 600 shows that the routine went
        // on during the measured frames.
        Assert.True(bottom.GetComponent<Busy>()!.Resumed > 600);
        // Confirms the resting box was still part of the simulation, so the zero was not reached
        // by dropping it.
        Assert.True(resting.GetComponent<Rigidbody>()!.IsSimulated);
    }
}
