using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Zephra.Desktop;

/// <summary>Draws a world into the letter-boxed game view of the window with raylib.</summary>
public sealed class RaylibRenderer : IRenderer, ITextMeasurer, IDisposable
{
    private readonly Fonts fonts;
    private readonly UiDrawList ui = new();

    public RaylibRenderer()
    {
        fonts = new Fonts();
        UiDrawList.Measurer = this;
    }

    public Letterbox View { get; set; }

    /// <summary>When set, the next frame is also written to this PNG file.</summary>
    public string? PendingScreenshot { get; set; }

    public void Render(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var cam = Camera.Main;
        var sky = cam?.ClearColor ?? new Engine.Color(0.1f, 0.1f, 0.12f);
        Raylib.DrawRectangle(View.X, View.Y, View.Width, View.Height, ToRay(sky));

        ui.Build(world);
        Raylib.BeginScissorMode(View.X, View.Y, View.Width, View.Height);
        foreach (var cmd in ui.Commands) DrawUi(cmd);
        Raylib.EndScissorMode();

        if (PendingScreenshot != null)
        {
            WriteScreenshot(PendingScreenshot);
            PendingScreenshot = null;
        }
        Raylib.EndDrawing();
    }

    public Vector2 Measure(string text, float size, bool bold)
    {
        var font = fonts.For(bold);
        return Raylib.MeasureTextEx(font, text, size, Spacing(size));
    }

    public void Dispose() => fonts.Dispose();

    private void DrawUi(in UiCommand cmd)
    {
        // Commands are in view pixels with y up; raylib draws window pixels with y down.
        float top = View.Y + View.Height - (cmd.Rect.Y + cmd.Rect.Height);
        float left = View.X + cmd.Rect.X;
        switch (cmd.Kind)
        {
            case UiCommandKind.Fill:
                Raylib.DrawRectangleRec(new Rectangle(left, top, cmd.Rect.Width, cmd.Rect.Height), ToRay(cmd.Color));
                break;
            case UiCommandKind.Text when cmd.Text != null:
                var font = fonts.For(cmd.Bold);
                var size = Raylib.MeasureTextEx(font, cmd.Text, cmd.FontSize, Spacing(cmd.FontSize));
                float x = Horizontal(cmd.Align) switch { 0 => left, 1 => left + (cmd.Rect.Width - size.X) / 2, _ => left + cmd.Rect.Width - size.X };
                float y = Vertical(cmd.Align) switch { 0 => top, 1 => top + (cmd.Rect.Height - size.Y) / 2, _ => top + cmd.Rect.Height - size.Y };
                Raylib.DrawTextEx(font, cmd.Text, new Vector2(MathF.Round(x), MathF.Round(y)), cmd.FontSize, Spacing(cmd.FontSize), ToRay(cmd.Color));
                break;
        }
    }

    private static float Spacing(float size) => size / 40f;

    private static int Horizontal(TextAlign a) => (int)a % 3;

    private static int Vertical(TextAlign a) => (int)a / 3;

    private static void WriteScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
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
