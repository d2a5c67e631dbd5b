using System.Numerics;

namespace Engine.UI;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum TextEffect
{
    None,
    /// <summary>One copy offset by <see cref="Label.EffectDistance"/> behind the text.</summary>
    Shadow,
    /// <summary>Copies offset in eight directions: an outline.</summary>
    Outline,
}

/// <summary>
/// A text label. <see cref="FontSize"/> is the line height in reference units. With <see cref="RichText"/> on, the
/// tags of <see cref="UI.RichText"/> style parts of the text. The parsed and wrapped text is kept until the text,
/// size or width changes, so a label rewritten every frame with the same value costs no layout.
/// </summary>
public sealed class Label : Graphic
{
    public string Text = "";
    public float FontSize = 48;
    public TextAlign Align = TextAlign.MiddleCenter;
    public bool Bold;
    /// <summary>Reads &lt;b&gt;, &lt;color=…&gt; and &lt;size=n&gt; tags in the text.</summary>
    public bool RichText = true;
    /// <summary>Breaks lines at word boundaries to fit the rectangle's width.</summary>
    public bool Wrap = true;
    /// <summary>Shrinks the text uniformly when it does not fit the rectangle (never grows it).</summary>
    public bool ShrinkToFit;
    /// <summary>Line height as a multiple of the largest size on the line.</summary>
    public float LineSpacing = 1.1f;
    public TextEffect Effect;
    public Color EffectColor = new(0, 0, 0, 0.5f);
    /// <summary>Offset of the shadow, or thickness of the outline, in reference units (y up).</summary>
    public Vector2 EffectDistance = new(3, -3);

    private readonly List<TextRun> parsed = new();
    private readonly TextLayout layout = new();
    private string? parsedText;
    private bool parsedRich;
    private bool layoutValid;
    private float layoutSize, layoutWidth, layoutSpacing;
    private bool layoutBold;
    private ITextMeasurer? layoutMeasurer;

    public Label()
    {
        RaycastTarget = false;
    }

    /// <summary>The text as shown: with rich text on, the tags removed.</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            if (parsed.Count == 1) return parsed[0].Text;
            return string.Concat(parsed.Select(r => r.Text));
        }
    }

    /// <summary>Styled runs of the current text.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return parsed;
        }
    }

    /// <summary>The size the text needs without wrapping, in reference units.</summary>
    public Vector2 PreferredSize => GetLayout(float.PositiveInfinity).Size;

    /// <summary>The text laid out for the label's current width (or unwrapped), in reference units.</summary>
    public TextLayout GetLayout() => GetLayout(Wrap ? (Rect?.LocalRect.Width ?? float.PositiveInfinity) : float.PositiveInfinity);

    /// <summary>
    /// Where the caret before plain character <paramref name="index"/> of a one-line label stands, in reference
    /// units from the left of the label's rectangle.
    /// </summary>
    public float CaretX(int index)
    {
        var rect = Rect?.LocalRect ?? default;
        var l = GetLayout();
        float lineWidth = l.Lines.Count > 0 ? l.Lines[0].Width : 0;
        float start = (int)Align % 3 switch { 0 => 0, 1 => (rect.Width - lineWidth) / 2, _ => rect.Width - lineWidth };
        var text = PlainText;
        index = Math.Clamp(index, 0, text.Length);
        if (index == 0) return start;
        return start + UiDrawList.Measurer.Measure(text[..index], FontSize, Bold).X;
    }

    protected internal override void Draw(UiDrawList list, Rect pixels, float scale, Color color)
    {
        if (Text.Length == 0) return;
        var rect = Rect!;
        var local = rect.LocalRect;
        var l = GetLayout(Wrap ? local.Width : float.PositiveInfinity);
        if (l.Runs.Count == 0) return;
        // Reference units to pixels, including any scale on the way up (a popping label grows its text).
        float sx = local.Width > 0 ? pixels.Width / local.Width : scale;
        float sy = local.Height > 0 ? pixels.Height / local.Height : scale;
        float fit = 1f;
        if (ShrinkToFit && l.Size.X > 0 && l.Size.Y > 0)
            fit = MathF.Min(1f, MathF.Min(local.Width / l.Size.X, local.Height / l.Size.Y));
        float k = MathF.Min(sx, sy) * fit;

        int h = (int)Align % 3, v = (int)Align / 3;
        float blockHeight = l.Size.Y * k;
        float top = v switch { 0 => pixels.YMax, 1 => pixels.YMax - (pixels.Height - blockHeight) / 2, _ => pixels.Y + blockHeight };

        if (Effect != TextEffect.None && EffectColor.A > 0)
        {
            var ec = EffectColor.WithAlpha(EffectColor.A * color.A);
            var d = EffectDistance * k;
            if (Effect == TextEffect.Shadow) Emit(list, l, pixels, top, k, h, d, ec, true);
            else
            {
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) Emit(list, l, pixels, top, k, h, new Vector2(dx * MathF.Abs(d.X), dy * MathF.Abs(d.Y)), ec, true);
            }
        }
        Emit(list, l, pixels, top, k, h, Vector2.Zero, color, false);
    }

    private static void Emit(UiDrawList list, TextLayout l, Rect pixels, float top, float k, int h, Vector2 offset, Color color, bool flat)
    {
        var lines = l.Lines;
        var runs = l.Runs;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float lineWidth = line.Width * k;
            float left = h switch { 0 => pixels.X, 1 => pixels.X + (pixels.Width - lineWidth) / 2, _ => pixels.XMax - lineWidth };
            for (int ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var r = runs[ri];
                // A run's own colour keeps the label's alpha, so fading the label fades every run.
                var c = flat || r.Color is not { } rc ? color : rc.WithAlpha(rc.A * color.A);
                float size = r.Size * k;
                float y = top - r.Top * k - size;
                list.AddText(new Rect(left + r.X * k + offset.X, y + offset.Y, r.Width * k, size), r.Text, size, r.Bold, c);
            }
        }
    }

    private void EnsureParsed()
    {
        if (parsedText != null && parsedRich == RichText && string.Equals(parsedText, Text, StringComparison.Ordinal)) return;
        parsedText = Text;
        parsedRich = RichText;
        if (RichText) UI.RichText.Parse(Text, parsed);
        else
        {
            parsed.Clear();
            if (Text.Length > 0) parsed.Add(new TextRun(Text, false, null, null));
        }
        layoutValid = false;
    }

    private TextLayout GetLayout(float width)
    {
        EnsureParsed();
        var m = UiDrawList.Measurer;
        if (layoutValid && layoutSize == FontSize && layoutBold == Bold && layoutWidth == width && layoutSpacing == LineSpacing && ReferenceEquals(layoutMeasurer, m))
            return layout;
        layout.Build(parsed, FontSize, Bold, width, LineSpacing, m);
        layoutValid = true;
        layoutSize = FontSize;
        layoutBold = Bold;
        layoutWidth = width;
        layoutSpacing = LineSpacing;
        layoutMeasurer = m;
        return layout;
    }
}
