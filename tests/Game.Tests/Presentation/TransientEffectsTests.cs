/*
 * Runs small timed or camera-facing components in a game harness and checks when each one acts.
 * Every test builds its objects inside the harness's Build call, then steps frames and looks at
 * active flags, playback or facing. Times are tested a little before and after the moment due,
 * because the components act on whole frames.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests.Presentation;

/// <summary>The self-timed effects, each on an object of its own.</summary>
public sealed class TransientEffectsTests : IDisposable
{
    private readonly GameHarness w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Made inactive, so that Lit counts only what a component has switched on. ToArray matters:
    /// the query would otherwise create new objects each time it was enumerated.
    /// </summary>
    private static SceneObject[] Effects(int count) => Enumerable.Range(0, count).Select(i =>
    {
        var o = new SceneObject("Effect" + i);
        o.SetActive(false);
        return o;
    }).ToArray();

    private static int Lit(SceneObject[] effects) => effects.Count(e => e.ActiveSelf);

    [Fact]
    public void A_celebration_fires_every_half_second_and_switches_itself_off_at_five_seconds()
    {
        SceneObject[] fire = [];
        Conglatulation c = null!;
        w.Build(() =>
        {
            fire = Effects(4);
            c = new SceneObject("Celebration").AddComponent<Conglatulation>();
            c.fire = fire;
        });
        w.Step();
        Assert.Equal(1, Lit(fire));
        // The first effect lights on the first frame and the others at 0.5, 1 and 1.5 s. Each wait
        // is the target less the current game time, so rounding to frames does not add up.
        foreach (var (at, lit) in new[] { (0.45f, 1), (0.55f, 2), (1.05f, 3), (1.55f, 4) })
        {
            w.StepSeconds(at - Time.GameTime);
            Assert.Equal(lit, Lit(fire));
        }
        w.StepSeconds(4.95f - Time.GameTime);
        Assert.True(c.SceneObject.ActiveSelf);
        w.StepSeconds(0.1f);
        Assert.False(c.SceneObject.ActiveSelf);

        // Shown again, it does not fire again.
        foreach (var e in fire) e.SetActive(false);
        c.SceneObject.SetActive(true);
        // Long enough for another full run, so neither the firing nor the switching off happens a
        // second time.
        w.StepSeconds(6f);
        Assert.Equal(0, Lit(fire));
        Assert.True(c.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Fourteen effects half a second apart would need 6.5 s. Index 9 is due at 4.5 s, index 10 at
    /// 5 s just as the object turns off, and index 11 at 5.5 s, too late.
    /// </summary>
    [Fact]
    public void A_celebration_with_more_effects_than_fit_stops_when_it_turns_off()
    {
        SceneObject[] fire = [];
        w.Build(() => new SceneObject("Celebration").AddComponent<Conglatulation>().fire = fire = Effects(14));
        w.StepSeconds(8f);
        Assert.InRange(Lit(fire), 10, 11); // the last one due at 5 s may or may not make it
        Assert.False(fire[11].ActiveSelf);
    }

    [Fact]
    public void A_self_hiding_object_counts_its_two_seconds_from_the_latest_showing()
    {
        SceneObject o = null!;
        w.Build(() => (o = new SceneObject("Popup")).AddComponent<ObjectDisable>());
        w.StepSeconds(1f);
        o.SetActive(false);
        o.SetActive(true);
        // This is 2.9 s after the first showing, so a countdown not restarted by the second would
        // already have hidden it.
        w.StepSeconds(1.9f);
        Assert.True(o.ActiveSelf);
        w.StepSeconds(0.2f);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void A_replayed_effect_waits_between_a_fifth_of_a_second_and_three_seconds()
    {
        SharedRandom.Seed(7);
        ClipPlayer player = null!;
        Effect_Disable_Time effect = null!;
        w.Build(() =>
        {
            var o = new SceneObject("Sparkle");
            player = o.AddComponent<ClipPlayer>();
            // With automatic play off, the clip seen playing after the first step was started by
            // the effect.
            player.PlayAutomatically = false;
            player.AddClip(AnimationClip.ScalePop("ScaleAlpha", 0.05f));
            effect = o.AddComponent<Effect_Disable_Time>();
        });
        w.Step();
        Assert.Same(player, effect.ani);
        Assert.True(player.IsPlayingClip("ScaleAlpha")); // played when shown
        w.StepSeconds(0.1f);
        Assert.False(player.IsPlaying);

        for (int round = 0; round < 5; round++)
        {
            effect.NextStart();
            effect.NextStart(); // a restart, not a second wait
            float started = Time.GameTime;
            // Just short of the shortest wait of 0.2 s; the loop below then runs just past the
            // longest, 3 s.
            w.StepSeconds(0.18f);
            Assert.False(player.IsPlaying);
            int replays = 0;
            while (Time.GameTime - started < 3.05f)
            {
                w.Step();
                // The clip lasts about three frames, so only a position within its first frame
                // counts as a new start. A second pending wait would show up as two replays.
                if (player.IsPlaying && player.Time <= 1f / 60f + 1e-4f) replays++;
            }
            Assert.Equal(1, replays);
        }
    }

    [Fact]
    public void A_billboard_faces_the_camera_every_frame_or_once()
    {
        SceneObject cam = null!, follower = null!, once = null!;
        w.Build(() =>
        {
            cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            follower = new SceneObject("Follower");
            follower.AddComponent<LookAtCamera>();
            once = new SceneObject("Once");
            once.AddComponent<LookAtCamera>().lookOnlyOnAwake = true;
        });
        w.Step();
        Assert.Equal(-Vector3.UnitZ, follower.Transform.Forward, new Vec3Tolerance());
        Assert.Equal(-Vector3.UnitZ, once.Transform.Forward, new Vec3Tolerance());

        // The camera moves from -Z to +X of the objects; only the follower turns after it, while
        // the other keeps its first facing.
        cam.Transform.Position = new Vector3(10, 0, 0);
        w.Step();
        Assert.Equal(Vector3.UnitX, follower.Transform.Forward, new Vec3Tolerance());
        Assert.Equal(-Vector3.UnitZ, once.Transform.Forward, new Vec3Tolerance());
    }

    [Fact]
    public void A_persistent_marker_survives_a_scene_load()
    {
        SceneObject kept = null!, plain = null!;
        w.World.RegisterScene("Next", 1, _ => { });
        w.Build(() =>
        {
            (kept = new SceneObject("Kept")).AddComponent<DontDestroy>();
            plain = new SceneObject("Plain");
        });
        // Takes effect in the step that follows, which destroys the plain object with its scene.
        w.World.LoadScene("Next");
        w.Step();
        Assert.False(kept.IsDestroyed);
        Assert.True(plain.IsDestroyed);
    }

    private sealed class Vec3Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, which only a constant
        /// can ensure here.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
