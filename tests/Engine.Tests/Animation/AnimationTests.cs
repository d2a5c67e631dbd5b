/*
 * Tests the animation classes by stepping a TestWorld through time and reading back transforms,
 * colours and state names. The animator tests share one controller of four states and one label,
 * made by ScoreController and Make. The clip player test builds its own object, with a component
 * that counts the events it receives. The curve test needs no world. Times are chosen well between
 * keys, so the checks tolerate the size of a single frame.
 */
using System.Numerics;
using Engine.Animation;
using Engine.UI;

namespace Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// Idle has no clip and is the state a fresh animator starts in. NewScore and Warning go back
    /// to it by exit time, Active only by a trigger, so the tests cover both ways of leaving a
    /// state.
    /// </summary>
    private static AnimatorController ScoreController()
    {
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("NewScore", new AnimationClip("NewScore").Key(AnimatedProperty.Scale, (0, 1f), (0.1f, 2f), (0.2f, 1f)));
        c.AddState("Warning", AnimationClip.ShowAndFade("Warning", 0.1f, 0.3f, 0.1f));
        c.AddState("Active", AnimationClip.Pulse("Active"));
        c.AddTransition("NewScore", "Idle", exitTime: 1f);
        c.AddTransition("Warning", "Idle", exitTime: 1f);
        c.AddTransition(AnimatorController.AnyState, "Active", trigger: "activate");
        c.AddTransition("Active", "Idle", trigger: "deactivate");
        return c;
    }

    /// <summary>
    /// The object and animator are assigned inside the Build callback, which has run by the time
    /// Build returns; the null! values only satisfy the compiler until then.
    /// </summary>
    private static Animator Make(TestWorld world, out SceneObject label)
    {
        SceneObject o = null!;
        Animator a = null!;
        world.Build(() =>
        {
            var canvas = UiFactory.Canvas();
            o = UiFactory.Label(canvas.Transform, "Score", "1", Place.At(Anchors.Middle, 0, 0, 200, 100)).SceneObject;
            a = o.AddComponent<Animator>();
            a.Controller = ScoreController();
        });
        label = o;
        return a;
    }

    [Fact]
    public void States_play_by_name_and_return_after_their_clip()
    {
        using var world = new TestWorld();
        var animator = Make(world, out var label);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.Play("NewScore");
        // 0.1 s is the middle key of NewScore, where the scale peaks at 2.
        world.StepSeconds(0.1f);
        Assert.Equal(2f, label.Transform.LocalScale.X, 1);
        // 0.25 s in total is past the 0.2 s clip, so the exit transition has fired and the scale
        // is back at its last key, 1.
        world.StepSeconds(0.15f);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(1f, label.Transform.LocalScale.X, 3);

        // Playing the state already playing starts it over.
        animator.Play("Warning");
        world.StepSeconds(0.05f);
        var alpha = label.GetComponent<Label>()!.Color.A;
        // Half of the 0.1 s fade-in gives an alpha near 0.5; the range leaves room for frame
        // rounding.
        Assert.InRange(alpha, 0.3f, 0.7f);
        animator.Play("Warning");
        // No step comes between Play and this check, so Play itself must apply the clip's first
        // values.
        Assert.Equal(0f, label.GetComponent<Label>()!.Color.A, 3);

        using var log = Log.Capture();
        animator.Play("Missing");
        animator.Play("Missing");
        // Two requests for an unknown state log one line, and the state playing goes on.
        Assert.Single(log.Lines, l => l.Text.Contains("no state 'Missing'"));
        Assert.True(animator.IsInState("Warning"));
    }

    [Fact]
    public void Triggers_move_between_states_and_are_used_up()
    {
        using var world = new TestWorld();
        var animator = Make(world, out _);
        animator.SetTrigger("activate");
        world.Step();
        Assert.Equal("Active", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("activate"));

        // Set again every frame while already there: used up without restarting the loop, never left pending.
        world.StepSeconds(0.3f);
        float before = animator.StateTime;
        animator.SetTrigger("activate");
        world.Step();
        Assert.False(animator.IsTriggerSet("activate"));
        // A restart would have put StateTime back near zero; a larger value shows the loop ran on.
        Assert.True(animator.StateTime > before);

        animator.SetTrigger("deactivate");
        world.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        // Five more frames would expose a leftover "activate", since its transition starts from
        // any state.
        world.Step(5);
        Assert.Equal("Idle", animator.CurrentStateName);

        // A trigger no transition from here uses waits; a reset one is gone.
        animator.SetTrigger("deactivate");
        world.Step();
        Assert.True(animator.IsTriggerSet("deactivate"));
        animator.ResetTrigger("deactivate");
        animator.SetTrigger("activate");
        world.Step();
        Assert.Equal("Active", animator.CurrentStateName);
        Assert.Equal("Active", animator.CurrentStateName);
    }

    [Fact]
    public void Enabling_starts_from_the_default_state_unless_a_state_was_asked_for()
    {
        using var world = new TestWorld();
        var animator = Make(world, out var label);
        // Switching the object off and on drops the state that was playing. A Play made while it
        // is off, as below, is kept and replaces the default on enabling.
        animator.Play("Warning");
        label.SetActive(false);
        label.SetActive(true);
        Assert.Equal("Idle", animator.CurrentStateName);

        label.SetActive(false);
        animator.Play("Warning");
        label.SetActive(true);
        Assert.Equal("Warning", animator.CurrentStateName);
    }

    /// <summary>
    /// Receives the clips' events; the count shows how often they fired.
    /// </summary>
    public sealed class EndCounter : Component
    {
        public int Calls;

        public void NextStart() => Calls++;
    }

    [Fact]
    public void Clip_player_reports_the_end_once_and_sends_events()
    {
        using var world = new TestWorld();
        ClipPlayer player = null!;
        EndCounter counter = null!;
        world.Build(() =>
        {
            var o = new SceneObject("Effect");
            counter = o.AddComponent<EndCounter>();
            player = o.AddComponent<ClipPlayer>();
            // Keeps the player idle until the test calls Play, so the counts start from zero.
            player.PlayAutomatically = false;
            player.AddClip(new AnimationClip("ScaleAlpha").Key(AnimatedProperty.Scale, (0, 0f), (0.5f, 1f)).Event<EndCounter>(0.5f, static c => c.NextStart()));
            player.AddClip(new AnimationClip("Spin", WrapMode.Loop).Key(AnimatedProperty.RotationZ, (0, 0f), (0.2f, 90f)).Event<EndCounter>(0.1f, static c => c.NextStart()));
        });
        var ended = new List<string>();
        player.ClipEnded += ended.Add;
        int callbacks = 0;
        Assert.True(player.Play("ScaleAlpha", () => callbacks++));
        world.StepSeconds(0.25f);
        // Halfway through the 0.5 s clip, the scale is halfway from 0 to 1.
        Assert.Equal(0.5f, player.Transform.LocalScale.X, 1);
        Assert.True(player.IsPlayingClip("ScaleAlpha"));
        world.StepSeconds(0.3f);
        // The clip has already ended at 0.55 s; the extra frames would show a second callback,
        // event or ClipEnded.
        world.Step(10);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, player.Transform.LocalScale.X, 4);
        Assert.Equal((1, 1), (callbacks, counter.Calls));
        Assert.Equal(new[] { "ScaleAlpha" }, ended);

        // A loop has no end but fires its events on every pass; stopping ends without a callback.
        player.Play("Spin", () => callbacks++);
        world.StepSeconds(0.65f);
        Assert.True(player.IsPlaying);
        // One event came from the first clip. Spin lasts 0.2 s with its event at 0.1 s, so 0.65 s
        // passes 0.1, 0.3 and 0.5 for three more; the next is due at 0.7.
        Assert.Equal(1 + 3, counter.Calls);
        player.Stop();
        world.Step(30);
        Assert.Equal(1, callbacks);
        Assert.Single(ended);
    }

    [Fact]
    public void Curves_interpolate_linearly_and_hold_their_ends()
    {
        // The keys are given out of order, so the curve has to sort them by time before it can
        // interpolate.
        var curve = new AnimationCurve(new[] { new Keyframe(1, 10), new Keyframe(0, 0), new Keyframe(2, 0) });
        // Times -1 and 3 lie outside the keys and take the end values; 0.5 is halfway from 0 to
        // 10, giving 5.
        Assert.Equal(new[] { 0f, 0f, 5f, 10f, 5f, 0f }, new[] { -1f, 0f, 0.5f, 1f, 1.5f, 3f }.Select(curve.Evaluate));
    }
}
