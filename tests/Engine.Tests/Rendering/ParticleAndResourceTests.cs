/*
 * Exercises particle bursts, the resource table, camera captures and quality levels in a TestWorld
 * that each test steps by hand. xUnit builds a new instance of the class per test, so each test
 * gets its own world and Dispose runs after it. Resources and Quality are static and outlive that
 * world, so the tests put them back themselves. A capture depends on order: get a target, ask the
 * camera to render into it, step a frame, read the pixels, release the target.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class ParticleAndResourceTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose()
    {
        // The registered resources are static and would otherwise still be found by the next test.
        Resources.Clear();
        t.Dispose();
    }

    [Fact]
    public void A_burst_flies_falls_and_is_gone_after_its_lifetime_and_can_replay()
    {
        var o = new SceneObject("Burst");
        o.Transform.Position = new Vector3(0, 10, 0);
        var p = o.AddComponent<ParticleBurst>();
        p.Count = 30;
        p.Lifetime = 0.5f;
        // With no spread and no speed variation the 30 particles fly alike, so the height check
        // below can ask the same of each one.
        p.SpreadAngle = 0; // straight up
        p.StartSpeed = 1;
        p.SpeedVariation = 0;
        p.Play();
        Assert.Equal(30, p.AliveCount);
        t.StepSeconds(0.3f);
        // Thrown up at 1 unit/s, gravity turns them round within the first 0.1 s: after 0.3 s they are below the start.
        foreach (var q in p.Particles) Assert.True(q.Position.Y < 10f);
        // The two waits add up to 0.6 s, past the 0.5 s lifetime, so the burst ends without a stop
        // call and Play has to fill it again.
        t.StepSeconds(0.3f);
        Assert.False(p.IsPlaying);
        p.Play();
        Assert.Equal(30, p.AliveCount);
    }

    [Fact]
    public void Speed_and_size_scale_with_the_object_so_a_big_copy_bursts_big()
    {
        var o = new SceneObject("Explosion");
        o.Transform.LocalScale = new Vector3(8);
        var p = o.AddComponent<ParticleBurst>();
        p.StartSize = 0.5f;
        p.StartSpeed = 2;
        // Variation would blur the exact speed. The spread is left alone, so the check takes the
        // length of the velocity and ignores its direction.
        p.SpeedVariation = 0;
        p.GravityModifier = 0;
        p.Play();
        foreach (var q in p.Particles)
        {
            // Scale 8 turns size 0.5 into 4 and speed 2 into 16.
            Assert.Equal(4f, q.Size, 4);
            Assert.Equal(16f, q.Velocity.Length(), 3);
        }
    }

    [Fact]
    public void A_burst_is_seen_only_while_it_has_particles()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var o = new SceneObject("Burst");
        var p = o.AddComponent<ParticleBurst>();
        // 0.2 s outlasts the single frame stepped after Play but not the 0.5 s stepped later, so
        // one check finds particles and the next finds none.
        p.Lifetime = 0.2f;
        t.Step();
        Assert.False(p.IsVisible);
        p.Play();
        t.Step();
        Assert.True(p.IsVisible);
        t.StepSeconds(0.5f);
        Assert.False(p.IsVisible);
    }

    [Fact]
    public void Resources_load_by_path_and_type_and_make_sprites_from_textures()
    {
        var flag = new Texture2D(4, 3);
        Resources.Register("Flag/KR", flag);
        Resources.RegisterLazy("Flag/JP", () => new Texture2D(2, 2));
        Assert.Same(flag, Resources.Load<Texture2D>("Flag/KR"));
        Assert.Same(flag, Resources.Load<Sprite>("Flag/KR")!.Texture);
        // A wrong type or a different letter case gives null, not an exception.
        Assert.Null(Resources.Load<Mesh>("Flag/KR"));
        Assert.Null(Resources.Load<Texture2D>("Flag/kr"));
        // The factory makes a new texture on each call, so equal references show that the first
        // result is kept.
        Assert.Same(Resources.Load<Texture2D>("Flag/JP"), Resources.Load<Texture2D>("Flag/JP"));
        // The path before the slash selects both entries, the eager one and the lazy one.
        Assert.Equal(2, Resources.LoadAll<Texture2D>("Flag").Count);
    }

    [Fact]
    public void A_capture_reads_back_headless_as_the_cameras_clear_colour()
    {
        var renderer = new HeadlessRenderer();
        t.World.Renderer = renderer;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearColor = new Color(1, 0, 0);
        var target = RenderTexture.GetTemporary(8, 4);
        var shot = new Texture2D(8, 4);
        Assert.False(target.ReadPixels(shot)); // nothing drawn yet
        t.Step();
        Assert.Same(cam, Camera.Main);
        cam.RenderInto(target);
        t.Step();
        Assert.True(target.ReadPixels(shot));
        // (7, 3) is the far corner of the 8 × 4 image, so the clear has to cover the whole target.
        Assert.Equal(new Color32(255, 0, 0), shot.GetPixel(7, 3));
        RenderTexture.ReleaseTemporary(target);
        Assert.False(target.ReadPixels(shot));
    }

    [Fact]
    public void A_capture_released_before_its_draw_is_not_drawn_and_one_asked_again_is()
    {
        var renderer = new HeadlessRenderer();
        t.World.Renderer = renderer;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearColor = new Color(0, 0, 1);
        var target = RenderTexture.GetTemporary(8, 4);
        var shot = new Texture2D(8, 4);
        cam.RenderInto(target);
        // RenderInto only asks for a draw and the next step performs it, so a release in between
        // has to cancel the request.
        RenderTexture.ReleaseTemporary(target);
        t.Step();
        // Drawing it would make storage again that nobody hands back.
        Assert.Equal((0, 0), (target.RenderedFrame, renderer.TexturesHeld));

        // The same target can be asked for again after its release. It then holds storage once
        // more and needs a second release to bring the renderer's count back to zero.
        cam.RenderInto(target);
        t.Step();
        Assert.True(target.ReadPixels(shot));
        Assert.Equal(new Color32(0, 0, 255), shot.GetPixel(0, 0));
        RenderTexture.ReleaseTemporary(target);
        Assert.Equal(0, renderer.TexturesHeld);
    }

    [Theory]
    [InlineData(8, 4)] // the same size
    [InlineData(5, 3)] // smaller: the part that fits
    [InlineData(10, 6)] // larger: the rest keeps what it had
    public void A_capture_reads_into_the_overlap_of_a_texture_of_any_size(int width, int height)
    {
        t.World.Renderer = new HeadlessRenderer();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearColor = new Color(0, 1, 0);
        var target = RenderTexture.GetTemporary(8, 4);
        var shot = new Texture2D(width, height);
        shot.Fill(new Color32(9, 9, 9));
        cam.RenderInto(target);
        t.Step();
        Assert.True(target.ReadPixels(shot));
        // For 10 × 6, columns 8 and 9 and rows 4 and 5 lie outside the 8 × 4 target and keep the
        // fill colour; for 5 × 3 every pixel is overwritten.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Assert.Equal(x < 8 && y < 4 ? new Color32(0, 255, 0) : new Color32(9, 9, 9), shot.GetPixel(x, y));
        RenderTexture.ReleaseTemporary(target);
    }

    [Fact]
    public void Quality_is_clamped_and_drives_shadows()
    {
        try
        {
            Quality.SetLevel(7);
            Assert.Equal(3, Quality.Level);
            Assert.True(Quality.Shadows);
            Quality.SetLevel(0);
            Assert.False(Quality.Shadows);
        }
        finally
        {
            // The level is static, so it is reset even when an assertion throws.
            Quality.SetLevel(0);
        }
    }
}
