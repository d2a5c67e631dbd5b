using Engine.UI;

namespace Engine;

/// <summary>
/// Draws nothing; keeps what a frame would draw so tests and headless runs can look at it. Render textures
/// hold their camera's clear colour, so a screenshot path works without a window.
/// </summary>
public sealed class HeadlessRenderer : IRenderer, IRenderTextureBackend
{
    private readonly Dictionary<RenderTexture, Color> contents = new(ReferenceEqualityComparer.Instance);

    public HeadlessRenderer() => RenderTexture.Backend = this;

    public UiDrawList Ui { get; } = new();

    public int FramesRendered { get; private set; }

    /// <summary>Render textures drawn into and not released: what a window would keep storage for.</summary>
    public int TexturesHeld => contents.Count;

    public void Render(World world)
    {
        var s = world.GetSystem<VisibilitySystem>();
        if (s != null)
        {
            var cameras = s.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var cam = cameras[i];
                if (cam.TargetTexture is { } target) Draw(cam, target);
                if (cam.TakeCapture() is { } capture) Draw(cam, capture);
            }
        }
        Ui.Build(world);
        FramesRendered++;
    }

    public bool Read(RenderTexture texture, Span<Color32> pixels)
    {
        if (!contents.TryGetValue(texture, out var c)) return false;
        pixels.Fill(c);
        return true;
    }

    public void Release(RenderTexture texture) => contents.Remove(texture);

    private void Draw(Camera cam, RenderTexture target)
    {
        if (cam.ClearsColor || !contents.ContainsKey(target)) contents[target] = cam.ClearColor;
        target.MarkRendered();
    }
}
