using System.Numerics;

namespace Engine.UI;

/// <summary>A piece of one line of laid-out text, in reference units from the top-left of the text block (y down).</summary>
public readonly record struct PlacedRun(string Text, float X, float Top, float Width, float Size, bool Bold, Color? Color);

/// <summary>
/// Lines and runs of a label's text, wrapped at word boundaries to a width. Built only when the text, size or width
/// changes; drawing it each frame reads the stored runs.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Fraction of the font size from a glyph box's top to its baseline; runs of different sizes share a line's baseline.</summary>
    public const float Ascent = 0.8f;

    private readonly List<PlacedRun> runs = new();
    private readonly List<LineInfo> lines = new();

    public readonly record struct LineInfo(float Top, float Height, float Width, int FirstRun, int RunCount);

    public IReadOnlyList<PlacedRun> Runs => runs;

    public IReadOnlyList<LineInfo> Lines => lines;

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Lays out <paramref name="source"/>; <paramref name="maxWidth"/> of infinity means no wrapping.</summary>
    public void Build(IReadOnlyList<TextRun> source, float fontSize, bool bold, float maxWidth, float lineSpacing, ITextMeasurer measurer)
    {
        runs.Clear();
        lines.Clear();
        var pending = new List<PlacedRun>();
        float x = 0;
        float lineSize = 0;
        float top = 0;
        float widest = 0;

        void EndLine()
        {
            float size = lineSize > 0 ? lineSize : fontSize;
            float height = size * lineSpacing;
            float baseline = top + (height - size) / 2 + size * Ascent;
            int first = runs.Count;
            float width = 0;
            foreach (var r in pending)
            {
                runs.Add(r with { Top = baseline - r.Size * Ascent });
                width = MathF.Max(width, r.X + r.Width);
            }
            lines.Add(new LineInfo(top, height, width, first, pending.Count));
            widest = MathF.Max(widest, width);
            pending.Clear();
            top += height;
            x = 0;
            lineSize = 0;
        }

        foreach (var run in source)
        {
            float size = run.Size ?? fontSize;
            bool b = run.Bold || bold;
            string text = run.Text;
            int pos = 0;
            while (pos <= text.Length)
            {
                int nl = text.IndexOf('\n', pos);
                int end = nl < 0 ? text.Length : nl;
                PlaceSegment(text, pos, end, size, b, run.Color);
                if (nl < 0) break;
                EndLine();
                pos = nl + 1;
            }
        }
        EndLine();
        Size = new Vector2(widest, top);

        void PlaceSegment(string text, int start, int end, float size, bool b, Color? color)
        {
            // Words keep their trailing spaces; a line that is full moves the next word down.
            int segStart = start;
            int i = start;
            while (i < end)
            {
                int coreEnd = i;
                while (coreEnd < end && text[coreEnd] != ' ') coreEnd++;
                int wordEnd = coreEnd;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                // Trailing spaces may hang past the edge; only the word itself must fit.
                float fit = Measure(text, segStart, coreEnd, size, b);
                if (x + fit > maxWidth + 0.01f && (segStart < i || x > 0))
                {
                    if (segStart < i) Add(text, segStart, i, size, b, color, trimEnd: true);
                    EndLine();
                    segStart = i;
                    fit = Measure(text, segStart, coreEnd, size, b);
                }
                if (x + fit > maxWidth + 0.01f && x == 0 && coreEnd - segStart > 1)
                {
                    // A word wider than the line: break it between characters.
                    int cut = segStart + 1;
                    while (cut < coreEnd && Measure(text, segStart, cut + 1, size, b) <= maxWidth) cut++;
                    Add(text, segStart, cut, size, b, color, trimEnd: true);
                    EndLine();
                    segStart = i = cut;
                    continue;
                }
                i = wordEnd;
            }
            if (segStart < end) Add(text, segStart, end, size, b, color, trimEnd: false);
        }

        void Add(string text, int start, int end, float size, bool b, Color? color, bool trimEnd)
        {
            if (trimEnd) while (end > start && text[end - 1] == ' ') end--;
            if (end <= start) return;
            string piece = start == 0 && end == text.Length ? text : text.Substring(start, end - start);
            float w = measurer.Measure(piece, size, b).X;
            pending.Add(new PlacedRun(piece, x, 0, w, size, b, color));
            x += w;
            lineSize = MathF.Max(lineSize, size);
        }

        float Measure(string text, int start, int end, float size, bool b) =>
            end <= start ? 0 : measurer.Measure(start == 0 && end == text.Length ? text : text.Substring(start, end - start), size, b).X;
    }
}
