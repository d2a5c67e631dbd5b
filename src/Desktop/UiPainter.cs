/*
 * Replays a UI draw list as raylib calls in list order, so later commands paint over earlier ones.
 * Paint walks the commands, keeps the nested clip rectangles on a stack, and passes everything
 * that isn't a clip change to Draw, which sends polygons on to DrawPolygon. Commands are in view
 * pixels with y up, and each position is turned into window pixels with y down before it reaches
 * raylib. Textures come through the shared cache, which may upload during painting, so the window
 * must already be open.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Zephra.Desktop;

/// <summary>Draws the engine's UI draw list with raylib, inside the letter-boxed view.</summary>
public sealed class UiPainter
{
    private const int CornerSegments = 10;

    private readonly Fonts fonts;
    private readonly TextureCache textures;
    /// <summary>
    /// Held in window pixels. Each entry is already cut to the one beneath it, so the top entry
    /// alone is the clip in force.
    /// </summary>
    private readonly Stack<Rectangle> clips = new();

    public UiPainter(Fonts fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    /// <summary>Gap between glyphs for a font size; the text measurer uses the same.</summary>
    public static float Spacing(float size) => size / 40f;

    public void Paint(UiDrawList list, Letterbox view)
    {
        // A list that ended with clips still pushed would otherwise leave them here for the next
        // call.
        clips.Clear();
        var full = new Rectangle(view.X, view.Y, view.Width, view.Height);
        clips.Push(full);
        Scissor(full);
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            switch (cmd.Kind)
            {
                case UiCommandKind.PushClip:
                    // Beginning a scissor replaces the last one rather than nesting, so the
                    // nesting is worked out here.
                    var r = Intersect(clips.Peek(), ToWindow(cmd.Rect, view));
                    clips.Push(r);
                    Scissor(r);
                    break;
                case UiCommandKind.PopClip:
                    // The view's rectangle stays at the bottom, so a surplus pop still leaves Peek
                    // an entry and drawing confined to the view.
                    if (clips.Count > 1) clips.Pop();
                    Scissor(clips.Peek());
                    break;
                default:
                    Draw(list, cmd, view);
                    break;
            }
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// A command that matches no case, such as an image without a texture or a polygon of two
    /// vertices, draws nothing.
    /// </summary>
    private void Draw(UiDrawList list, in UiCommand cmd, Letterbox view)
    {
        var rect = ToWindow(cmd.Rect, view);
        var color = RaylibRenderer.ToRay(cmd.Color);
        switch (cmd.Kind)
        {
            case UiCommandKind.Fill:
                if (cmd.CornerRadius > 0.5f)
                {
                    // raylib takes roundness as a share of half the shorter side: radius 8 on a
                    // 100 × 40 box gives 16 / 40 = 0.4. The inner floor of 1 avoids dividing by
                    // zero, and the cap stops at fully round ends.
                    float roundness = MathF.Min(1f, 2f * cmd.CornerRadius / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
                    Raylib.DrawRectangleRounded(rect, roundness, CornerSegments, color);
                }
                else if (cmd.Rotation != 0)
                {
                    // raylib places the origin point at X, Y and turns about it, so passing the
                    // centre with a half-size origin turns the box in place. The angle is negated
                    // because raylib's positive angles run clockwise on screen.
                    var centred = new Rectangle(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, rect.Width, rect.Height);
                    Raylib.DrawRectanglePro(centred, new Vector2(rect.Width / 2, rect.Height / 2), -cmd.Rotation, color);
                }
                else Raylib.DrawRectangleRec(rect, color);
                break;
            case UiCommandKind.Image when cmd.Texture != null:
            {
                var tex = textures.Get(cmd.Texture);
                // Sprite rectangles count rows from the bottom; the uploaded texture is top-down.
                var uv = cmd.Uv;
                // With a texture 64 rows high, a sprite at Y 0 and 16 high is read from row 48.
                var source = new Rectangle(uv.X, cmd.Texture.Height - uv.Y - uv.Height, uv.Width, uv.Height);
                var dest = new Rectangle(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, rect.Width, rect.Height);
                Raylib.DrawTexturePro(tex, source, dest, new Vector2(rect.Width / 2, rect.Height / 2), -cmd.Rotation, color);
                break;
            }
            case UiCommandKind.Text when cmd.Text != null:
                var font = fonts.For(cmd.Bold);
                // Whole-pixel positions keep glyphs from being sampled between pixels and
                // blurring.
                Raylib.DrawTextEx(font, cmd.Text, new Vector2(MathF.Round(rect.X), MathF.Round(rect.Y)), cmd.FontSize, Spacing(cmd.FontSize), color);
                break;
            case UiCommandKind.Polygon when cmd.VertexCount >= 3:
                DrawPolygon(list, cmd, view, color);
                break;
        }
    }

    private void DrawPolygon(UiDrawList list, in UiCommand cmd, Letterbox view, Color color)
    {
        // raylib's default texture is white, so an untextured polygon shows its plain colour
        // through the same path.
        uint textureId = Rlgl.GetTextureIdDefault();
        float tw = 1, th = 1;
        bool textured = cmd.Texture != null;
        if (textured)
        {
            var tex = textures.Get(cmd.Texture!);
            textureId = tex.Id;
            tw = cmd.Texture!.Width;
            th = cmd.Texture.Height;
        }
        var vertices = list.Vertices;
        // Culling is GL state but the batch draws later: flush on both sides so only this fan is unculled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Begin on a new draw mode resets the texture, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var first = vertices[cmd.VertexStart];
        // Five vertices give triangles 0-1-2, 0-2-3 and 0-3-4; a fan like this fills convex
        // outlines correctly.
        for (int i = 1; i + 1 < cmd.VertexCount; i++)
        {
            Vertex(first, view, textured, tw, th);
            Vertex(vertices[cmd.VertexStart + i], view, textured, tw, th);
            Vertex(vertices[cmd.VertexStart + i + 1], view, textured, tw, th);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(UiVertex v, Letterbox view, bool textured, float tw, float th)
    {
        // Texture coordinates arrive in pixels from the bottom row, so 0 maps to 1, the last row
        // of the top-down upload.
        if (textured) Rlgl.TexCoord2f(v.Uv.X / tw, 1f - v.Uv.Y / th);
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(view.X + v.Position.X, view.Y + view.Height - v.Position.Y);
    }

    // View pixels with y up to window pixels with y down.
    private static Rectangle ToWindow(Engine.UI.Rect r, Letterbox view) =>
        new(view.X + r.X, view.Y + view.Height - (r.Y + r.Height), r.Width, r.Height);

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that don't overlap give zero size rather than a negative one, so nothing
        // shows inside that clip.
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static void Scissor(Rectangle r)
    {
        // Edges round outwards to keep partly covered pixels: X 10.4 with width 5.2 becomes 10 to
        // 16, a width of 6.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }
}
