/*
 * Tests when renderers become visible or invisible to cameras, and the view volume that decides
 * it. Most tests place a camera with MakeCamera and a cube with MakeBlock, step the world so that
 * visibility is evaluated, and then compare the calls logged by SeenCounter with the expected
 * order. The last two skip stepping and ask the camera's frustum directly. A call marks a change
 * of state, so staying in or out of view over several steps must add nothing to the log.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Counts the visibility calls its object gets.</summary>
internal sealed class SeenCounter : Component
{
    public int Visible;
    public int Invisible;
    /// <summary>
    /// Keeps the sequence of calls, true for visible and false for invisible, which the two counts
    /// alone cannot show.
    /// </summary>
    public List<bool> Order = new();

    protected override void OnBecameVisible()
    {
        Visible++;
        Order.Add(true);
    }

    protected override void OnBecameInvisible()
    {
        Invisible++;
        Order.Add(false);
    }
}

public sealed class VisibilityTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>A perspective camera at (x, 0, −10) looking along +z.</summary>
    private static Camera MakeCamera(float x = 0, string name = "Camera")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, -10);
        return o.AddComponent<Camera>();
    }

    private static (SceneObject Obj, SeenCounter Seen, MeshRenderer Renderer) MakeBlock(Vector3 at)
    {
        var o = new SceneObject("Block");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Cube();
        var seen = o.AddComponent<SeenCounter>();
        return (o, seen, r);
    }

    [Fact]
    public void A_block_leaving_and_reentering_the_view_gets_one_call_each_way()
    {
        MakeCamera();
        var (block, seen, r) = MakeBlock(Vector3.Zero);
        t.Step();
        Assert.Equal(1, seen.Visible);
        Assert.True(r.IsVisible);

        block.Transform.Position = new Vector3(0, 500, 0);
        // Five steps rather than one, so that a call repeated on every frame would push the count
        // past 1.
        t.Step(5);
        Assert.Equal(1, seen.Invisible);
        Assert.False(r.IsVisible);

        block.Transform.Position = Vector3.Zero;
        t.Step(5);
        Assert.Equal(new[] { true, false, true }, seen.Order);
    }

    [Fact]
    public void A_new_renderer_out_of_view_gets_no_call_until_it_is_seen()
    {
        MakeCamera();
        // The camera stands at z = −10 and looks along +z, so z = −50 is behind it and z = 20 in
        // front. Starting out of view is no change and raises no invisible call.
        var (block, seen, _) = MakeBlock(new Vector3(0, 0, -50)); // behind the camera
        t.Step(3);
        Assert.Empty(seen.Order);
        block.Transform.Position = new Vector3(0, 0, 20);
        t.Step();
        Assert.Equal(new[] { true }, seen.Order);
    }

    [Fact]
    public void Seen_by_one_of_two_cameras_is_visible_until_neither_sees_it()
    {
        // The cameras are 200 units apart and the block stands in front of the right one, out of
        // the left one's view.
        var left = MakeCamera(-100, "Left");
        var right = MakeCamera(100, "Right");
        var (_, seen, r) = MakeBlock(new Vector3(100, 0, 0));
        t.Step();
        Assert.True(r.IsVisible);

        // A disabled camera no longer counts as a viewer, so the block loses its last one although
        // nothing moved.
        right.Enabled = false;
        t.Step();
        Assert.False(r.IsVisible);
        Assert.Equal(new[] { true, false }, seen.Order);

        // Moving the remaining camera in front of the block shows that any enabled camera can make
        // it visible again.
        left.Transform.Position = new Vector3(100, 0, -10);
        t.Step();
        Assert.Equal(new[] { true, false, true }, seen.Order);
    }

    [Fact]
    public void A_camera_that_does_not_draw_the_layer_does_not_see_it()
    {
        var cam = MakeCamera();
        int carousel = Layers.NameToLayer("CharacterSelectionUI");
        cam.CullingMask = Layers.AllBut("CharacterSelectionUI");
        var (block, seen, _) = MakeBlock(Vector3.Zero);
        // The layer is set before the first step; otherwise the block would be seen once on its
        // default layer.
        block.Layer = carousel;
        t.Step();
        Assert.Empty(seen.Order);
        // Now the mask holds just this layer, and the block becomes visible without having moved.
        cam.CullingMask = Layers.Mask("CharacterSelectionUI");
        t.Step();
        Assert.Equal(new[] { true }, seen.Order);
    }

    [Theory]
    [InlineData("disable renderer")]
    [InlineData("deactivate object")]
    public void Switching_a_seen_renderer_off_makes_it_invisible_once(string how)
    {
        MakeCamera();
        var (block, seen, r) = MakeBlock(Vector3.Zero);
        t.Step();
        if (how == "disable renderer") r.Enabled = false;
        else block.SetActive(false);
        // Further steps check that a renderer which is switched off is not reported again.
        t.Step(3);
        Assert.Equal(new[] { true, false }, seen.Order);
    }

    [Fact]
    public void A_destroyed_renderer_is_dropped_without_a_call()
    {
        MakeCamera();
        var (block, seen, _) = MakeBlock(Vector3.Zero);
        t.Step();
        SceneObject.Destroy(block);
        t.Step(2);
        // The list still holds just the first call: destruction is not reported as leaving the
        // view.
        Assert.Equal(new[] { true }, seen.Order);
        Assert.Empty(VisibilitySystem.Of(t.World).Renderers);
    }

    [Fact]
    public void A_handler_that_destroys_its_object_on_leaving_the_view_does_not_break_the_pass()
    {
        MakeCamera();
        // A grid of 5 columns and 4 rows near the origin, x from −2 to 2 and y from −2 to 1; i = 7
        // lands at (0, −1).
        var blocks = Enumerable.Range(0, 20).Select(i => MakeBlock(new Vector3(i % 5 - 2, i / 5 - 2, 0))).ToList();
        foreach (var b in blocks) b.Obj.AddComponent<DestroyWhenUnseen>();
        // The blocks must be seen once first, or moving them away would be no change and would
        // call no handler.
        t.Step();
        using var log = Log.Capture();
        // All blocks leave together, so twenty handlers destroy their objects during one
        // visibility pass. An exception there would appear in the captured log.
        foreach (var b in blocks) b.Obj.Transform.Position += new Vector3(0, 1000, 0);
        t.Step(2);
        Assert.All(blocks, b => Assert.True(b.Obj.IsDestroyed));
        Assert.Equal(0, log.Errors);
        Assert.Empty(VisibilitySystem.Of(t.World).Renderers);
    }

    [Theory]
    [InlineData(false, 0, 0, 5, true)]
    [InlineData(false, 0, 0, -9.9, false)]   // nearer than the near plane
    [InlineData(false, 7, 0, 0, false)]      // left/right of a 60° view 10 units away (half-width ≈ 5.1)
    [InlineData(false, 0, 0, 995, false)]    // past the far plane
    [InlineData(true, 4.9, 4.9, 0, true)]    // orthographic: inside the 5 × 5 half-extent
    [InlineData(true, 0, 6, 0, false)]
    public void The_view_volume_matches_the_camera_settings(bool ortho, float x, float y, float z, bool inside)
    {
        var cam = MakeCamera();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        cam.FarClip = 1000;
        // A square screen makes the view as wide as it is high, which lets the orthographic row at
        // (4.9, 4.9) fit inside the half-extent of 5 both ways.
        Screen.SetSize(1000, 1000);
        try
        {
            // Depth counts from the camera at z = −10: −9.9 is only 0.1 in front of it, and 995 is
            // 1005 away, beyond the far plane at 1000.
            var box = new Bounds(new Vector3(x, y, z), new Vector3(0.1f));
            Assert.Equal(inside, cam.GetFrustum().Intersects(box));
        }
        finally
        {
            // Screen is static, so the size is set back even when the assertion fails.
            Screen.SetSize(540, 960);
        }
    }

    [Fact]
    public void A_rotated_camera_sees_what_it_faces()
    {
        var cam = MakeCamera();
        // MakeCamera puts the camera at z = −10; at the origin both boxes are 10 units away and
        // only the direction tells them apart.
        cam.Transform.Position = Vector3.Zero;
        cam.Transform.EulerAngles = new Vector3(0, 90, 0); // forward turns to +x
        Assert.True(cam.GetFrustum().Intersects(new Bounds(new Vector3(10, 0, 0), new Vector3(0.5f))));
        Assert.False(cam.GetFrustum().Intersects(new Bounds(new Vector3(0, 0, 10), new Vector3(0.5f))));
    }

    private sealed class DestroyWhenUnseen : Component
    {
        /// <summary>
        /// Destroys the object from inside the callback, while the visibility system is still
        /// working through its renderers.
        /// </summary>
        protected override void OnBecameInvisible() => SceneObject.Destroy(SceneObject);
    }
}
