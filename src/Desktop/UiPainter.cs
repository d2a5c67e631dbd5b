using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Zephra.Desktop;

/// <summary>Draws the engine's UI draw list with raylib, inside the letter-boxed view.</summary>
public sealed class UiPainter
{
    private readonly Fonts fonts;
    private readonly TextureCache textures;

    public UiPainter(Fonts fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public static float Spacing(float size) => size / 40f;

    public void Paint(UiDrawList list, Letterbox view)
    {
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        foreach (var cmd in list.Commands) Draw(cmd, view);
        Raylib.EndScissorMode();
    }

    private void Draw(in UiCommand cmd, Letterbox view)
    {
        // Commands are in view pixels with y up; raylib draws window pixels with y down.
        float top = view.Y + view.Height - (cmd.Rect.Y + cmd.Rect.Height);
        float left = view.X + cmd.Rect.X;
        switch (cmd.Kind)
        {
            case UiCommandKind.Fill:
                Raylib.DrawRectangleRec(new Rectangle(left, top, cmd.Rect.Width, cmd.Rect.Height), RaylibRenderer.ToRay(cmd.Color));
                break;
            case UiCommandKind.Text when cmd.Text != null:
                var font = fonts.For(cmd.Bold);
                var size = Raylib.MeasureTextEx(font, cmd.Text, cmd.FontSize, Spacing(cmd.FontSize));
                float x = ((int)cmd.Align % 3) switch { 0 => left, 1 => left + (cmd.Rect.Width - size.X) / 2, _ => left + cmd.Rect.Width - size.X };
                float y = ((int)cmd.Align / 3) switch { 0 => top, 1 => top + (cmd.Rect.Height - size.Y) / 2, _ => top + cmd.Rect.Height - size.Y };
                Raylib.DrawTextEx(font, cmd.Text, new Vector2(MathF.Round(x), MathF.Round(y)), cmd.FontSize, Spacing(cmd.FontSize), RaylibRenderer.ToRay(cmd.Color));
                break;
        }
    }
}
