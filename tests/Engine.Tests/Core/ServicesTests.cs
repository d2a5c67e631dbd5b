/*
 * Exercises the engine's shared services against a stepped test world: preferences and their
 * atomic file, fixed steps, random numbers, tweens, the dispatcher, world systems, input and URL
 * opening. Several of these keep static state, such as the open preferences folder, the AtomicFile
 * hook and App.UrlOpener, so Dispose or the test itself puts that state back. Timing checks rely
 * on a plain Step being 1/60 s, and where rounding may shift a call by a frame they accept a range
 * or step until it happens.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

internal sealed class FixedCounter : Component
{
    public int Steps;

    protected override void FixedUpdate() => Steps++;
}

public sealed class ServicesTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zephra-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Clears the rename hook first, so a test that failed halfway can't leave later writes
    /// failing. Preferences is then pointed at another uniquely named folder, so it no longer uses
    /// dir when dir is deleted. Only some tests create dir, hence the existence check.
    /// </summary>
    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        t.Dispose();
        Preferences.Open(Path.GetTempPath() + "/zephra-tests/none-" + Guid.NewGuid().ToString("N"));
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Preferences_survive_a_restart()
    {
        Directory.CreateDirectory(dir);
        Preferences.Open(dir);
        Preferences.SetInt("MusicPreference", 0);
        Preferences.SetString("name", "Zoë");
        Preferences.SetFloat("volume", 0.25f);

        Preferences.Open(dir); // as the next launch would
        // The fallback 1 differs from the stored 0, so a lost value could not pass for a saved
        // one.
        Assert.Equal(0, Preferences.GetInt("MusicPreference", 1));
        Assert.Equal("Zoë", Preferences.GetString("name"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal(1, Preferences.GetInt("SoundPreference", 1));
        Assert.False(Preferences.HasKey("SoundPreference"));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_old_file_whole()
    {
        Directory.CreateDirectory(dir);
        Preferences.Open(dir);
        Preferences.SetInt("shadow", 1);
        // No save call comes before this read: SetInt has already written the file by the time it
        // returns.
        var before = File.ReadAllText(Path.Combine(dir, Preferences.FileName));

        // Makes the write fail at the hook, before the new content can take the old file's place.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        Preferences.SetInt("shadow", 0); // logged as a warning, not thrown
        AtomicFile.BeforeRename = null;

        Assert.Equal(before, File.ReadAllText(Path.Combine(dir, Preferences.FileName)));
        Assert.Single(Directory.GetFiles(dir)); // no temporary file left behind
        // Opening again reads from disk, so the 1 below is the value that survived there and not
        // one held in memory.
        Preferences.Open(dir);
        Assert.Equal(1, Preferences.GetInt("shadow"));
    }

    [Fact]
    public void A_damaged_preferences_file_falls_back_to_defaults()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{ not json");
        // Capture has to begin before Open, since the warning is logged while the damaged file is
        // being read.
        using var log = Log.Capture();
        Preferences.Open(dir);
        Assert.Equal(1, Preferences.GetInt("MusicPreference", 1));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Fixed_steps_follow_elapsed_time()
    {
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        t.Step(60); // one second at 60 fps
        // 50 steps in one second means 0.02 s per fixed step. That is longer than a 1/60 s frame,
        // so some frames run none.
        Assert.Equal(50, c.Steps);
    }

    [Fact]
    public void The_shared_generator_repeats_with_a_seed_and_keeps_its_ranges()
    {
        SharedRandom.Seed(7);
        var a = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 5)).ToArray();
        SharedRandom.Seed(7);
        var b = Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(0, 5)).ToArray();
        Assert.Equal(a, b);
        // The upper bound of the integer range is exclusive: 25 must not appear. With 5000 draws
        // over six values, missing one by chance is practically impossible, and the seed above
        // makes the draws repeatable.
        var many = Enumerable.Range(0, 5000).Select(_ => SharedRandom.Range(19, 25)).ToHashSet();
        Assert.Equal(new[] { 19, 20, 21, 22, 23, 24 }, many.Order());
        Assert.All(Enumerable.Range(0, 1000), _ => Assert.InRange(SharedRandom.Range(-1f, 1f), -1f, 1f));
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(3, SharedRandom.Range(3, 3));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.True(SharedRandom.InsideUnitSphere.Length() <= 1f));
    }

    [Fact]
    public void Tweens_move_linearly_complete_once_and_stop_on_request()
    {
        var o = new SceneObject("cam");
        int done = 0;
        Tween.MoveBy(o.Transform, new Vector3(6, 0, 0), 1f, () => done++);
        t.Step(30);
        Assert.Equal(3f, o.Transform.Position.X, 2);
        // 70 frames in all, beyond the tween's 60: the position must stay at the target and the
        // callback must not run again.
        t.Step(40);
        Assert.Equal(6f, o.Transform.Position.X, 4);
        Assert.Equal(1, done);

        var tw = Tween.MoveTo(o.Transform, Vector3.Zero, 1f, () => done++);
        t.Step(15);
        // Stopped a quarter of the way through: the transform stays where it is, and the
        // completion callback is not called, so done remains 1.
        tw.Stop();
        var x = o.Transform.Position.X;
        t.Step(60);
        Assert.Equal(x, o.Transform.Position.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Posted_callbacks_run_on_the_main_thread_at_the_start_of_a_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string, int)>();
        var worker = new Thread(() => t.World.Dispatcher.Post(() => ran.Add(("posted", Environment.CurrentManagedThreadId))));
        worker.Start();
        // Waiting for the worker guarantees that the post is queued before the frame, and that the
        // empty list below means Post did not run the callback itself.
        worker.Join();
        t.World.Dispatcher.After(0.1f, () => ran.Add(("later", Environment.CurrentManagedThreadId)));
        Assert.Empty(ran);
        // One frame is shorter than 0.1 s, so only the posted callback is due.
        t.Step();
        Assert.Equal(new[] { ("posted", mainThread) }, ran);
        t.StepSeconds(0.1f);
        Assert.Equal(("later", mainThread), ran[^1]);
    }

    [Fact]
    public void Timed_calls_run_in_due_order_once_and_a_cancelled_one_never()
    {
        var ran = new List<string>();
        var d = t.World.Dispatcher;
        d.After(0.2f, () => ran.Add("b"));
        var cancelled = d.After(0.1f, () => ran.Add("cancelled"));
        d.After(0.1f, () => ran.Add("a"));
        ScheduledCall? late = null;
        d.After(0.05f, () =>
        {
            ran.Add("first");
            late = d.After(0f, () => ran.Add("next frame")); // scheduled while draining: a later frame
        });
        cancelled.Cancel();
        // Four calls were booked and one cancelled; a cancelled call stops counting at once.
        Assert.Equal(3, d.Pending);

        while (ran.Count == 0) t.Step();
        Assert.Equal(["first"], ran);
        t.Step();
        Assert.Equal(["first", "next frame"], ran);
        Assert.True(late!.HasRun);
        late.Cancel(); // too late: nothing changes
        t.StepSeconds(0.3f);
        Assert.Equal(["first", "next frame", "a", "b"], ran);
        Assert.False(cancelled.HasRun);
        Assert.Equal(0, d.Pending);
    }

    [Fact]
    public void Draining_allocates_nothing()
    {
        var d = t.World.Dispatcher;
        int runs = 0;
        Action count = () => runs++;
        for (int i = 0; i < 8; i++) d.After(i * 0.01f, count);
        t.Step(3); // warm up the frame loop
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Three frames make 0.05 s, so the calls booked for 0.06 s and 0.07 s are still waiting
        // and these drains go over a queue that is not empty.
        for (int i = 0; i < 10; i++) d.Drain();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_call_booked_again_keeps_its_handle_runs_once_each_time_and_a_repeating_one_allocates_nothing()
    {
        var d = t.World.Dispatcher;
        int runs = 0;
        ScheduledCall? poll = null;
        // The variable is declared before this assignment because the callback needs its own
        // handle to book itself again.
        poll = d.After(0.1f, () =>
        {
            runs++;
            Assert.Same(poll, d.Again(poll!, 0.1f)); // booked again from inside its own run
        });
        t.StepSeconds(0.55f);
        Assert.InRange(runs, 5, 6);
        Assert.Equal(1, d.Pending);

        // A waiting call moved later runs at the new time only; a cancelled one booked again waits again.
        var moved = d.After(0.05f, () => runs += 100);
        d.Again(moved, 1f);
        poll.Cancel();
        t.StepSeconds(0.5f);
        Assert.InRange(runs, 5, 6);
        d.Again(poll, 0f);
        t.StepSeconds(0.6f);
        // The moved call adds 100 once its full second has passed (0.5 s and then 0.6 s). The
        // revived poll runs at least once and at most six times, so 5 + 100 + 1 = 106 and 6 + 100
        // + 6 = 112 are the limits.
        Assert.InRange(runs, 106, 112);

        t.Step(3); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.StepSeconds(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_world_has_every_system_from_the_start_in_one_order()
    {
        var w = t.World;
        Assert.Equal([typeof(PhysicsWorld), typeof(Engine.UI.UiSystem), typeof(Engine.Animation.AnimationSystem), typeof(VisibilitySystem), typeof(AudioSystem)],
            w.Systems.Select(s => s.GetType()));
        Assert.Same(w.Physics, PhysicsWorld.Of(w));
        Assert.Same(w.Visibility, VisibilitySystem.Of(w));
        Assert.Same(w.Audio, AudioSystem.Of(w));
    }

    [Fact]
    public void A_frame_sees_the_input_it_was_stepped_with()
    {
        var down = new InputFrame { PointerHeld = true };
        down.KeysHeld.Add(Key.Space);
        // The frame says only what is held; down and up come from comparing it with the frame
        // before. Stepping the same one twice therefore gives no second press, and the idle frame
        // gives the releases.
        t.Step(down);
        Assert.True(Input.PointerDown && Input.GetKeyDown(Key.Space));
        t.Step(down);
        Assert.False(Input.PointerDown || Input.GetKeyDown(Key.Space));
        Assert.True(Input.PointerHeld);
        t.Step(InputFrame.Idle);
        Assert.True(Input.PointerUp && Input.GetKeyUp(Key.Space));
    }

    [Theory]
    [InlineData("https://example.org/zephra", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        var seen = new List<string>();
        // Replaces the real opener, so the test launches nothing and can count the calls. The
        // finally block resets this static even when an assertion fails, as Dispose does not.
        App.UrlOpener = seen.Add;
        try
        {
            Assert.Equal(opened, App.OpenUrl(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally
        {
            App.UrlOpener = null;
        }
    }
}
