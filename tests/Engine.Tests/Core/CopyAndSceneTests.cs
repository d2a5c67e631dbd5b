/*
 * Tests how SceneObject.Instantiate copies templates and what a scene reload keeps. Small
 * components defined here carry the fields to be copied and count their Awake calls. Every test
 * runs in its own TestWorld, held by the test class and disposed after it. The copy tests compare
 * a template with its copy by identity as well as value, since a shared list or a reference back
 * into the template would pass a check on values alone.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// Has a field for each kind a copy must handle: references to objects, components and transforms,
/// a list, an array, a plain value, and private fields with and without SceneField. Awakes tells
/// whether and how often an instance was woken.
/// </summary>
internal sealed class Linker : Component
{
    public SceneObject? Target;
    public Linker? Peer;
    public Transform? Anchor;
    public List<SceneObject> Many = new();
    public int[] Numbers = Array.Empty<int>();
    public float Tuning = 1;
    [SceneField] private int kept;
    /// <summary>
    /// Without SceneField a copy doesn't take this value, so it keeps the initializer's 7 whatever
    /// the template holds.
    /// </summary>
    private int notKept = 7;
    public int Awakes;

    public int Kept { get => kept; set => kept = value; }

    public int NotKept { get => notKept; set => notKept = value; }

    protected override void Awake() => Awakes++;
}

/// <summary>A list field with no initializer: a copy would have no list of its own to fill.</summary>
internal sealed class BareList : Component
{
    public List<SceneObject>? Items;
}

/// <summary>Stands for the game's process-wide flags that must outlive a scene reload.</summary>
internal static class Flags
{
    public static int Loads;
}

public sealed class CopyAndSceneTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void Copying_remaps_references_inside_the_hierarchy_and_keeps_those_outside()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("block");
        template.Tag = "Player";
        var hook = SceneObject.CreateTemplate("hook", template.Transform);
        hook.Transform.LocalPosition = new Vector3(0, -2, 0);
        var link = template.AddComponent<Linker>();
        var childLink = hook.AddComponent<Linker>();
        link.Target = hook;
        link.Peer = childLink;
        // This reference and one list entry point outside the template, so the copy must keep them
        // as they are, while those to hook must lead to the copied hook.
        link.Anchor = outside.Transform;
        link.Many = new List<SceneObject> { hook, outside };
        link.Numbers = new[] { 1, 2 };
        link.Tuning = 3;
        link.Kept = 5;
        link.NotKept = 9;
        childLink.Target = outside;
        Assert.Equal(0, link.Awakes); // templates take part in nothing

        // Instantiating turns the template into live objects: Awake runs once on the root's and
        // the child's Linker.
        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var c = copy.GetComponent<Linker>()!;
        var copiedHook = copy.Transform.Find("hook")!.SceneObject;

        Assert.NotSame(link, c);
        Assert.Equal("Player", copy.Tag);
        Assert.Same(copiedHook, c.Target);
        Assert.Same(copiedHook.GetComponent<Linker>(), c.Peer);
        Assert.Same(outside.Transform, c.Anchor);
        Assert.Equal(new[] { copiedHook, outside }, c.Many);
        Assert.NotSame(link.Many, c.Many);
        Assert.NotSame(link.Numbers, c.Numbers);
        Assert.Equal(new[] { 1, 2 }, c.Numbers);
        // NotKept was set to 9 on the template, yet the copy has 7.
        Assert.Equal((3f, 5, 7), (c.Tuning, c.Kept, c.NotKept)); // unmarked private state starts fresh
        Assert.Same(outside, copiedHook.GetComponent<Linker>()!.Target);
        // The copy's root is at (10, 0, 0) and the hook's local offset of (0, -2, 0) is kept,
        // giving (10, -2, 0).
        Assert.Equal(new Vector3(10, -2, 0), copiedHook.Transform.Position);
        Assert.Equal(1, c.Awakes);
        Assert.Equal(1, copiedHook.GetComponent<Linker>()!.Awakes);
        Assert.False(copy.IsTemplate);
    }

    [Fact]
    public void A_list_field_is_copied_into_the_copys_own_list_or_the_copy_is_refused_with_the_field_named()
    {
        var empty = SceneObject.CreateTemplate("empty");
        empty.AddComponent<BareList>();
        // A null list has nothing to copy, so this template is accepted; the one below holds an
        // item and is refused.
        Assert.Null(SceneObject.Instantiate(empty, Vector3.Zero, Quaternion.Identity).GetComponent<BareList>()!.Items);

        var filled = SceneObject.CreateTemplate("filled");
        filled.AddComponent<BareList>().Items = new List<SceneObject> { filled };
        var e = Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(filled, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("BareList.Items", e.Message);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_the_template_local_placement()
    {
        var parent = new SceneObject("life");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var heart = SceneObject.CreateTemplate("heart");
        heart.Transform.LocalPosition = new Vector3(1, 2, 0);
        var copy = SceneObject.Instantiate(heart, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
        // The parent's (100, 0, 0) plus the local (1, 2, 0).
        Assert.Equal(new Vector3(101, 2, 0), copy.Transform.Position);
    }

    [Fact]
    public void A_scene_reload_keeps_survivors_and_statics_and_rebuilds_the_rest()
    {
        // Static, so it outlives a test as well as a scene; it is reset to make the counts below
        // exact.
        Flags.Loads = 0;
        SceneObject? survivor = null;
        t.World.RegisterScene("Game", 0, _ =>
        {
            Flags.Loads++;
            new SceneObject("scenery").AddComponent<Linker>();
            var manager = new SceneObject("manager");
            manager.AddComponent<Linker>();
            // The captured variable outlives the first load, so only the first manager is marked
            // to survive. The second load makes another manager, which belongs to the scene.
            if (survivor == null)
            {
                survivor = manager;
                manager.DontDestroyOnLoad();
            }
        });
        t.World.LoadSceneNow("Game");
        var firstScenery = SceneObject.Find("scenery")!;
        Assert.Equal(1, Flags.Loads);

        // Index 0 is the number "Game" was registered under, so this reloads the same scene.
        t.World.LoadScene(0);
        Assert.False(firstScenery.IsDestroyed); // loads wait for the end of the frame
        t.Step();

        Assert.Equal(2, Flags.Loads);
        Assert.True(firstScenery.IsDestroyed);
        Assert.False(survivor!.IsDestroyed);
        // Still 1: the survivor was carried over, not woken again.
        Assert.Equal(1, survivor.GetComponent<Linker>()!.Awakes);
        var names = t.World.Objects.Select(o => o.Name).ToList();
        Assert.Equal(new[] { "manager", "scenery", "manager" }, names); // the survivor first, then the new scene
        // Both managers and the scenery have a Linker; the survivor's is found because it comes
        // first in the world's order.
        Assert.Same(survivor.GetComponent<Linker>(), SceneObject.FindFirst<Linker>());
        Assert.Equal("Game", t.World.ActiveScene!.Name);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused()
    {
        // Both overloads refuse at the call itself, with no step needed to reach the load.
        Assert.Throws<ArgumentException>(() => t.World.LoadScene("nope"));
        Assert.Throws<ArgumentException>(() => t.World.LoadScene(42));
    }
}
