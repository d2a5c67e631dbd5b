/*
 * Checks when a component's routines and delayed calls start, resume and stop, by stepping a test
 * world frame by frame. Runner's iterators and its Called method append short texts to Seen,
 * mostly stamped with the frame count or game time, so a test reads order and timing from one
 * list. A field initializer builds the world before the constructor adds the Runner, and the frame
 * count starts from 0. A plain Step lasts 1/60 s, which turns a delay in seconds into a number of
 * frames.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

internal sealed class Runner : Component
{
    public readonly List<string> Seen = new();

    public void Called() => Seen.Add($"called@{Time.FrameCount}");

    public IEnumerator WaitZero()
    {
        Seen.Add($"begin@{Time.FrameCount}");
        yield return new WaitSeconds(0);
        Seen.Add($"after0@{Time.FrameCount}");
    }

    public IEnumerator Frames()
    {
        Seen.Add($"f@{Time.FrameCount}");
        yield return null;
        Seen.Add($"f@{Time.FrameCount}");
        yield return null;
        Seen.Add($"f@{Time.FrameCount}");
    }

    public IEnumerator Seconds(float s)
    {
        yield return new WaitSeconds(s);
        Seen.Add($"done@{Time.GameTime:0.000}");
    }

    /// <summary>
    /// Yielding another iterator makes it a child of this one: Inner begins within the same
    /// StartRoutine call, and Outer goes on in the very frame Inner ends, so nesting costs no extra
    /// frame.
    /// </summary>
    public IEnumerator Outer()
    {
        Seen.Add("outer-begin");
        yield return Inner();
        Seen.Add($"outer-end@{Time.FrameCount}");
    }

    public IEnumerator Inner()
    {
        Seen.Add($"inner@{Time.FrameCount}");
        yield return null;
        Seen.Add($"inner-end@{Time.FrameCount}");
    }

    public IEnumerator Until(Func<bool> c)
    {
        yield return new WaitUntil(c);
        Seen.Add($"until@{Time.FrameCount}");
    }

    public IEnumerator EndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        Seen.Add($"eof@{Time.FrameCount}");
    }
}

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly Runner r;

    public RoutineTests()
    {
        r = new SceneObject("runner").AddComponent<Runner>();
    }

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_each_null_yield_waits_one_frame()
    {
        // Moves the count to 1, so that f@1 shows the first part ran inside StartRoutine. Two of
        // the three later steps give f@2 and f@3; the last finds the routine finished.
        t.Step(); // frame 1
        r.StartRoutine(r.Frames());
        t.Step(3);
        Assert.Equal(new[] { "f@1", "f@2", "f@3" }, r.Seen);
    }

    [Fact]
    public void A_zero_second_wait_still_resumes_on_a_later_frame()
    {
        t.Step();
        r.StartRoutine(r.WaitZero());
        Assert.Equal(new[] { "begin@1" }, r.Seen);
        t.Step();
        Assert.Equal(new[] { "begin@1", "after0@2" }, r.Seen);
    }

    [Theory]
    [InlineData(0.5f, 30)] // 30 frames of 1/60 s reach 0.5 s
    [InlineData(1.0f, 60)]
    public void A_seconds_wait_resumes_on_the_first_frame_at_or_past_its_time(float seconds, int frames)
    {
        r.StartRoutine(r.Seconds(seconds));
        // For 0.5 s this is 29 frames, about 0.483 s, so the wait must still hold; the 30th frame
        // completes it.
        t.Step(frames - 1);
        Assert.Empty(r.Seen);
        t.Step();
        Assert.Single(r.Seen);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent()
    {
        t.Step();
        r.StartRoutine(r.Outer());
        Assert.Equal(new[] { "outer-begin", "inner@1" }, r.Seen);
        t.Step();
        Assert.Equal(new[] { "outer-begin", "inner@1", "inner-end@2", "outer-end@2" }, r.Seen);
    }

    [Fact]
    public void Wait_until_and_end_of_frame_resume_when_they_should()
    {
        bool go = false;
        r.StartRoutine(r.Until(() => go));
        t.Step(3);
        Assert.Empty(r.Seen);
        // Set between frames: steps 1 to 3 found the condition false, so frame 4 is the first that
        // can resume the routine.
        go = true;
        t.Step();
        Assert.Equal(new[] { "until@4" }, r.Seen);
        r.StartRoutine(r.EndOfFrame());
        t.Step();
        Assert.Equal("eof@5", r.Seen[^1]);
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_on_disable_and_on_deactivation()
    {
        // Frames records an entry as it starts, before it can be stopped, which is why Seen is
        // cleared further down.
        var byHandle = r.StartRoutine(r.Frames());
        r.StopRoutine(byHandle);
        Assert.False(byHandle.IsRunning);

        var byName = r.StartRoutine(r.Seconds(0.1f));
        // A routine is named after its iterator method, and StopRoutine finds it by that text.
        Assert.Equal("Seconds", byName.Name);
        r.StopRoutine("Seconds");
        Assert.False(byName.IsRunning);

        var onDisable = r.StartRoutine(r.Seconds(0.1f));
        r.Enabled = false;
        Assert.False(onDisable.IsRunning);
        r.Enabled = true;

        var onDeactivate = r.StartRoutine(r.Seconds(0.1f));
        r.SceneObject.SetActive(false);
        Assert.False(onDeactivate.IsRunning);
        r.SceneObject.SetActive(true);

        r.Seen.Clear();
        // Well past the 0.1 s waits, so a routine that survived its stop, or came back when the
        // component was enabled or activated again, would show up in Seen.
        t.StepSeconds(0.5f);
        Assert.Empty(r.Seen);
    }

    [Fact]
    public void Delayed_calls_fire_once_after_their_delay_and_can_be_cancelled_or_booked_again()
    {
        var call = r.Invoke(r.Called, 0.5f);
        Assert.True(call.IsPending);
        t.Step(29);
        Assert.Empty(r.Seen);
        t.Step();
        Assert.Equal(new[] { "called@30" }, r.Seen);
        Assert.False(call.IsPending);

        var cancelled = r.Invoke(r.Called, 0.2f);
        cancelled.Cancel();
        Assert.False(cancelled.IsPending);
        t.StepSeconds(0.5f);
        Assert.Single(r.Seen);

        // Booking a handle again moves a waiting call (it runs once, at the new time) and revives a finished one.
        r.Seen.Clear();
        Assert.Same(call, r.Invoke(call, 0.5f));
        t.Step(10);
        // Ten frames into a 30-frame wait, the call is moved to 30 frames from here. The old time
        // would fall 20 frames on, so an empty list after 29 proves that it was dropped.
        r.Invoke(call, 0.5f);
        t.Step(29);
        Assert.Empty(r.Seen);
        t.Step();
        Assert.Single(r.Seen);
        r.Invoke(cancelled, 0.1f);
        t.StepSeconds(0.2f);
        Assert.Equal(2, r.Seen.Count);

        // CancelInvoke drops everything the component still has waiting; a handle belongs to its own component.
        r.Invoke(r.Called, 0.1f);
        r.CancelInvoke();
        t.StepSeconds(0.2f);
        Assert.Equal(2, r.Seen.Count);
        Assert.Throws<ArgumentException>(() => new SceneObject("Other").AddComponent<Runner>().Invoke(call, 1));
    }

    [Fact]
    public void Delayed_calls_die_with_their_component()
    {
        r.Invoke(r.Called, 0.1f);
        SceneObject.Destroy(r.SceneObject);
        t.StepSeconds(0.5f);
        Assert.Empty(r.Seen);
    }

    [Fact]
    public void Frame_time_is_capped_so_a_stall_does_not_run_away()
    {
        // One frame claiming 5 s: both the delta and the game time advance by only 0.1 s.
        t.Step(1, 5f);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.GameTime, 5);
    }
}
