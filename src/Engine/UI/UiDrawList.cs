using System.Numerics;

namespace Engine.UI;

public enum UiCommandKind
{
    /// <summary>A filled rectangle in <see cref="UiCommand.Color"/>, rounded by <see cref="UiCommand.CornerRadius"/>, turned by <see cref="UiCommand.Rotation"/>.</summary>
    Fill,
    /// <summary>The <see cref="UiCommand.Uv"/> part of <see cref="UiCommand.Texture"/> stretched over <see cref="UiCommand.Rect"/>, tinted by the colour.</summary>
    Image,
    /// <summary>One run of text whose glyph box is <see cref="UiCommand.Rect"/> (its top-left is where drawing starts).</summary>
    Text,
    /// <summary>A convex polygon, a fan of <see cref="UiCommand.VertexCount"/> vertices from <see cref="UiCommand.VertexStart"/>, textured when a texture is set.</summary>
    Polygon,
    /// <summary>From here on draw only inside <see cref="UiCommand.Rect"/> (already intersected with the enclosing clip).</summary>
    PushClip,
    /// <summary>Back to the enclosing clip.</summary>
    PopClip,
}

/// <summary>
/// One thing to draw, in game-view pixels with the origin at the bottom left (the painter flips to its own convention).
/// </summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public Rect Rect;
    public Color Color;
    public string? Text;
    /// <summary>Line height in pixels.</summary>
    public float FontSize;
    public bool Bold;
    public Texture2D? Texture;
    /// <summary>The source rectangle in texture pixels, origin bottom-left (a sprite's rectangle).</summary>
    public Rect Uv;
    /// <summary>Degrees counter-clockwise about the rectangle's centre.</summary>
    public float Rotation;
    /// <summary>Corner radius in pixels (fills only).</summary>
    public float CornerRadius;
    public int VertexStart;
    public int VertexCount;
}

/// <summary>A polygon corner: a position in game-view pixels and a texture coordinate in texture pixels.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>Measures text for layout; the window supplies its font's metrics, headless runs an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/> at line height <paramref name="size"/> (any unit; linear in size).</summary>
    Vector2 Measure(string text, float size, bool bold);
}

/// <summary>An estimate for headless runs: every glyph a little over half the line height wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float size, bool bold) => new(text.Length * size * (bold ? 0.6f : 0.55f), size);
}

/// <summary>
/// Walks every canvas (in sort order, each hierarchy parent before children) and lists what to draw: group alpha
/// multiplies down the tree, rectangle masks clip their children, and graphics wholly outside the clip are skipped.
/// The list is rebuilt each frame into the same buffers, so steady frames allocate nothing.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiCommand> commands = new();
    private readonly List<UiVertex> vertices = new();
    private readonly List<Canvas> canvases = new();
    private readonly Stack<Rect> clips = new();

    public static ITextMeasurer Measurer { get; set; } = new EstimatedTextMeasurer();

    public IReadOnlyList<UiCommand> Commands => commands;

    public IReadOnlyList<UiVertex> Vertices => vertices;

    public void Build(World world)
    {
        commands.Clear();
        vertices.Clear();
        clips.Clear();
        Canvas.CollectRoots(world, canvases);
        var view = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var canvas in canvases)
        {
            float scale = canvas.ScaleFactor;
            float alpha = canvas.GetComponent<CanvasGroup>() is { Enabled: true } g ? g.Alpha : 1f;
            var children = canvas.Transform.Children;
            for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, scale, alpha, view);
        }
    }

    public void AddFill(Rect pixels, Color color, float cornerRadius = 0, float rotation = 0)
    {
        if (color.A <= 0) return;
        commands.Add(new UiCommand { Kind = UiCommandKind.Fill, Rect = pixels, Color = color, CornerRadius = cornerRadius, Rotation = rotation });
    }

    public void AddImage(Rect pixels, Texture2D texture, Rect uv, Color color, float rotation = 0)
    {
        if (color.A <= 0) return;
        commands.Add(new UiCommand { Kind = UiCommandKind.Image, Rect = pixels, Texture = texture, Uv = uv, Color = color, Rotation = rotation });
    }

    public void AddText(Rect pixels, string text, float size, bool bold, Color color)
    {
        if (color.A <= 0 || text.Length == 0) return;
        commands.Add(new UiCommand { Kind = UiCommandKind.Text, Rect = pixels, Text = text, FontSize = size, Bold = bold, Color = color });
    }

    /// <summary>Starts a polygon; add its corners with <see cref="AddVertex"/>, in order around it.</summary>
    public void BeginPolygon(Texture2D? texture, Color color, Rect bounds)
    {
        commands.Add(new UiCommand { Kind = UiCommandKind.Polygon, Texture = texture, Color = color, Rect = bounds, VertexStart = vertices.Count });
    }

    public void AddVertex(Vector2 position, Vector2 uv)
    {
        vertices.Add(new UiVertex(position, uv));
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);
        span[^1].VertexCount++;
    }

    private void Visit(SceneObject o, float scale, float alpha, Rect clip)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.GetComponent<UIRect>();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true } group) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;

        bool clipped = false;
        if (rect != null)
        {
            var px = rect.WorldRect.Scaled(scale);
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { Enabled: true } g) continue;
                if (!px.Overlaps(clip) && px.Width > 0 && px.Height > 0) continue;
                var c = g.Color * g.Tint;
                g.Draw(this, px, scale, c.WithAlpha(c.A * alpha));
            }
            if (o.GetComponent<RectMask>() is { Enabled: true })
            {
                clip = clip.Intersect(px);
                if (clip.Width <= 0 || clip.Height <= 0) return;
                commands.Add(new UiCommand { Kind = UiCommandKind.PushClip, Rect = clip });
                clipped = true;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, scale, alpha, clip);
        if (clipped) commands.Add(new UiCommand { Kind = UiCommandKind.PopClip });
    }
}
