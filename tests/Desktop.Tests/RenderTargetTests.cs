using Raylib_cs;
using Zephra.Desktop.Render3D;

namespace Desktop.Tests;

/// <summary>The window's render targets, with GPU targets that are only counted (no GL here).</summary>
public sealed class RenderTargetTests
{
    private int made, freed;

    private RenderTargets Targets() => new((w, h) =>
    {
        made++;
        return new RenderTexture2D { Id = (uint)made, Texture = new Texture2D { Id = (uint)made, Width = w, Height = h } };
    }, _ => freed++);

    [Fact]
    public void Screenshot_after_screenshot_reuses_one_gpu_target_and_a_new_size_frees_the_old()
    {
        var targets = Targets();
        for (int i = 0; i < 5; i++)
        {
            var shot = Engine.RenderTexture.GetTemporary(540, 960);
            var rt = targets.Get(shot);
            Assert.Equal((540, 960), (rt.Texture.Width, rt.Texture.Height));
            Assert.Equal(rt.Id, targets.Get(shot).Id); // the same texture keeps its target while it lives
            targets.Release(shot);
        }
        Assert.Equal((1, 0, 1), (made, freed, targets.Held));

        // Two at once need two; a resized window's captures get one of the new size, and the old spare goes.
        var a = Engine.RenderTexture.GetTemporary(540, 960);
        var b = Engine.RenderTexture.GetTemporary(540, 960);
        Assert.NotEqual(targets.Get(a).Id, targets.Get(b).Id);
        targets.Release(a);
        targets.Release(b);
        var wide = Engine.RenderTexture.GetTemporary(960, 540);
        Assert.Equal(960, targets.Get(wide).Texture.Width);
        targets.Release(wide);
        Assert.Equal((3, 2, 1), (made, freed, targets.Held));

        targets.Dispose();
        Assert.Equal((made, 0), (freed, targets.Held));
    }
}
