/*
 * Pins down when and in what order the engine calls a component's hooks, from creation through
 * activation, frames and destruction. Journal components append their calls to one static list;
 * the tests change objects, advance frames with TestWorld.Step and compare the list with the
 * expected sequence. Since the list outlives a test, the constructor empties it, and tests clear
 * it again between phases to look at one phase alone.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Writes every lifecycle call it gets into a shared journal, tagged with its name.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// One list for all instances, so the order of calls between different objects can be checked
    /// too.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "?";

    protected override void Awake() => Calls.Add($"{Label}.Awake");
    protected override void OnEnable() => Calls.Add($"{Label}.OnEnable");
    protected override void Start() => Calls.Add($"{Label}.Start");
    protected override void Update() => Calls.Add($"{Label}.Update");
    protected override void LateUpdate() => Calls.Add($"{Label}.LateUpdate");
    protected override void OnDisable() => Calls.Add($"{Label}.OnDisable");
    protected override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld t = new();

    public LifecycleTests() => Journal.Calls.Clear();

    public void Dispose() => t.Dispose();

    private static Journal Add(SceneObject o, string label)
    {
        var j = o.AddComponent<Journal>();
        j.Label = label;
        return j;
    }

    [Fact]
    public void Calls_follow_the_documented_order_from_creation_to_destruction()
    {
        var o = new SceneObject("a");
        Add(o, "a");
        Assert.Equal(new[] { "?.Awake", "?.OnEnable" }, Journal.Calls); // label is set after AddComponent returns
        Journal.Calls.Clear();

        t.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Journal.Calls);
        Journal.Calls.Clear();

        SceneObject.Destroy(o);
        Assert.Empty(Journal.Calls); // deferred to the end of the frame
        // The object still gets its whole last frame: Update and LateUpdate run before OnDisable
        // and OnDestroy.
        t.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Journal.Calls);
        Assert.True(o.IsDestroyed);
        Journal.Calls.Clear();
        t.Step();
        Assert.Empty(Journal.Calls);
    }

    [Fact]
    public void A_built_scene_gets_its_creation_calls_after_every_object_exists()
    {
        // Build holds the creation calls back until the delegate has returned. By then Add has set
        // the labels, so the entries read "a.Awake" and not "?.Awake" as in the test above.
        t.Build(() =>
        {
            Add(new SceneObject("a"), "a");
            Assert.Empty(Journal.Calls);
            var hidden = new SceneObject("b");
            // Made inactive before its component is added, so "b" gets neither Awake nor OnEnable
            // when the scene is finished.
            hidden.SetActive(false);
            Add(hidden, "b");
            Add(new SceneObject("c"), "c");
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable" }, Journal.Calls);
    }

    [Fact]
    public void Deactivation_and_disabling_send_disable_and_reactivation_sends_enable_without_a_second_awake_or_start()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        var j = Add(child, "c");
        t.Step();
        Journal.Calls.Clear();

        // Only the parent is switched off; the child's own flag is untouched, yet it counts as
        // inactive in the hierarchy and its component is disabled at once.
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Journal.Calls);
        Assert.False(child.ActiveInHierarchy);
        t.Step();
        Assert.Equal(new[] { "c.OnDisable" }, Journal.Calls);

        parent.SetActive(true);
        j.Enabled = false;
        j.Enabled = true;
        t.Step();
        // The first OnEnable comes from the parent's reactivation, the next pair from the two
        // writes to Enabled. Start is absent because it already ran in the first step.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate" }, Journal.Calls);
    }

    [Fact]
    public void An_object_created_inactive_wakes_on_first_activation_and_a_disabled_component_starts_when_enabled()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        var j = Add(o, "o");
        // Awake depends on the object being active, OnEnable and Start also on the component being
        // enabled. Activation therefore gives Awake alone, and the rest waits for Enabled.
        j.Enabled = false;
        t.Step();
        Assert.Empty(Journal.Calls);
        o.SetActive(true);
        Assert.Equal(new[] { "o.Awake" }, Journal.Calls);
        t.Step();
        j.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "o.Awake", "o.OnEnable", "o.Start", "o.Update", "o.LateUpdate" }, Journal.Calls);
    }

    [Fact]
    public void Destroy_immediately_takes_effect_at_once_and_the_destroyed_check_sees_it()
    {
        var o = new SceneObject("o");
        var j = Add(o, "o");
        var child = new SceneObject("child", o.Transform);
        SceneObject.DestroyImmediate(o);
        Assert.True(j.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(Component.IsAlive(j));
        // No step has run since the destruction, so the search must already pass over the
        // destroyed component.
        Assert.Null(SceneObject.FindFirst<Journal>());
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_long_in_game_time()
    {
        var o = new SceneObject("o");
        SceneObject.Destroy(o, 0.5f);
        // 0.45 s falls short of the 0.5 s delay; the next 0.1 s brings the total to 0.55 s and
        // past it.
        t.StepSeconds(0.45f);
        Assert.False(o.IsDestroyed);
        t.StepSeconds(0.1f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void FindFirst_returns_the_earliest_active_component_in_creation_order()
    {
        var first = new SceneObject("first");
        var a = Add(first, "a");
        var b = Add(new SceneObject("second"), "b");
        Assert.Same(a, SceneObject.FindFirst<Journal>());
        // Deactivating the older object hides its component from the search, so the next one in
        // creation order is found.
        first.SetActive(false);
        Assert.Same(b, SceneObject.FindFirst<Journal>());
        Assert.Same(b.SceneObject, SceneObject.Find("second"));
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        new SceneObject("bad").AddComponent<Throws>();
        var ok = Add(new SceneObject("ok"), "ok");
        t.Step();
        // One frame with one throwing Update gives exactly one logged error, and the other
        // object's Update is still reached.
        Assert.Equal(1, log.Errors);
        Assert.Contains("ok.Update", Journal.Calls);
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
