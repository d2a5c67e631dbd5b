using System.Numerics;

namespace Engine.UI;

public enum UiCommandKind
{
    /// <summary>A filled rectangle in <see cref="UiCommand.Color"/>.</summary>
    Fill,
    /// <summary>A run of text in <see cref="UiCommand.Rect"/>, aligned by <see cref="UiCommand.Align"/>.</summary>
    Text,
}

/// <summary>
/// One thing to draw, in game-view pixels with the origin at the bottom left (the renderer flips to its own convention).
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
    public TextAlign Align;
}

/// <summary>Measures text for layout; the window supplies its font's metrics, headless runs an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at line height <paramref name="size"/>.</summary>
    Vector2 Measure(string text, float size, bool bold);
}

/// <summary>An estimate for headless runs: every glyph a little over half the line height wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float size, bool bold) => new(text.Length * size * (bold ? 0.6f : 0.55f), size);
}

/// <summary>
/// Walks every canvas (in sort order, each hierarchy parent before children) and lists what to draw.
/// The list is rebuilt each frame into the same buffers, so steady frames allocate nothing.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiCommand> commands = new();
    private readonly List<Canvas> canvases = new();

    public static ITextMeasurer Measurer { get; set; } = new EstimatedTextMeasurer();

    public IReadOnlyList<UiCommand> Commands => commands;

    public void Build(World world)
    {
        commands.Clear();
        canvases.Clear();
        foreach (var o in world.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.Transform.Parent != null) continue;
            var c = o.GetComponent<Canvas>();
            if (c is { Enabled: true }) canvases.Add(c);
        }
        canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var canvas in canvases)
        {
            float scale = canvas.ScaleFactor;
            foreach (var child in canvas.Transform.Children) Visit(child.SceneObject, scale);
        }
    }

    private void Visit(SceneObject o, float scale)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            foreach (var comp in o.Components)
            {
                if (comp is not Graphic { Enabled: true } g) continue;
                var r = rect.WorldRect;
                var px = new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
                if (g is Label label)
                {
                    if (label.Text.Length == 0) continue;
                    commands.Add(new UiCommand { Kind = UiCommandKind.Text, Rect = px, Color = label.Color, Text = label.Text, FontSize = label.FontSize * scale, Bold = label.Bold, Align = label.Align });
                }
            }
        }
        foreach (var child in o.Transform.Children) Visit(child.SceneObject, scale);
    }
}
