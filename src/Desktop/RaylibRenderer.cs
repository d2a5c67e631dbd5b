using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using Zephra.Desktop.Render3D;
using RColor = Raylib_cs.Color;

namespace Zephra.Desktop;

/// <summary>Draws a world into the letter-boxed game view of the window with raylib: the cameras' 3D view, then the UI on top.</summary>
public sealed class RaylibRenderer : IRenderer, ITextMeasurer, IDisposable
{
    private readonly Fonts fonts;
    private readonly TextureCache textures = new();
    private readonly UiDrawList ui = new();
    private readonly UiPainter painter;
    private readonly SceneRenderer scene;
    private bool drawnOnce;

    public RaylibRenderer()
    {
        fonts = new Fonts();
        painter = new UiPainter(fonts, textures);
        scene = new SceneRenderer(textures);
        RenderTexture.Backend = scene.Targets;
        UiDrawList.Measurer = this;
    }

    public Letterbox View { get; set; }

    /// <summary>When set, the next frame is also written to this PNG file.</summary>
    public string? PendingScreenshot { get; set; }

    public void Render(World world)
    {
        Raylib.BeginDrawing();
        // A camera that clears the view covers it whole: then only the letter-box bars need the black. Under a
        // software rasteriser every full-window pass counts.
        if (SceneRenderer.CoversView(world)) ClearBars();
        else FullClear.Everything(RColor.Black);
        // With no camera the view still shows as a plain panel inside the letter-box bars.
        if (world.GetSystem<VisibilitySystem>() is not { Cameras.Count: > 0 })
            Raylib.DrawRectangle(View.X, View.Y, View.Width, View.Height, ToRay(new Engine.Color(0.1f, 0.1f, 0.12f)));
        scene.Render(world, View);

        ui.Build(world);
        painter.Paint(ui, View);

        if (PendingScreenshot != null)
        {
            WriteScreenshot(PendingScreenshot);
            PendingScreenshot = null;
        }
        Raylib.EndDrawing();
        // What the first frame needed only once (glyph pictures, shader sources, scene art on its way up) and what
        // the GPU copies no longer drawn held goes back to the system.
        bool freed = textures.Collect() | scene.EndFrame();
        if (freed || !drawnOnce) NativeHeap.ReturnFreed();
        drawnOnce = true;
    }

    public Vector2 Measure(string text, float size, bool bold)
    {
        var font = fonts.For(bold);
        return Raylib.MeasureTextEx(font, text, size, UiPainter.Spacing(size));
    }

    public void Dispose()
    {
        if (RenderTexture.Backend == scene.Targets) RenderTexture.Backend = null;
        scene.Dispose();
        textures.Dispose();
        fonts.Dispose();
    }

    private void ClearBars()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (View.X > 0) Raylib.DrawRectangle(0, 0, View.X, h, RColor.Black);
        if (View.X + View.Width < w) Raylib.DrawRectangle(View.X + View.Width, 0, w - View.X - View.Width, h, RColor.Black);
        if (View.Y > 0) Raylib.DrawRectangle(0, 0, w, View.Y, RColor.Black);
        if (View.Y + View.Height < h) Raylib.DrawRectangle(0, View.Y + View.Height, w, h - View.Y - View.Height, RColor.Black);
    }

    private static void WriteScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            if (!Raylib.ExportImage(image, full)) Log.Error($"Screenshot could not be written to {full}");
            else Log.Info($"Screenshot written to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static RColor ToRay(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
