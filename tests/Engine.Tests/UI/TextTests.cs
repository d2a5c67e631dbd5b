/*
 * Checks rich text from markup to drawn commands: RichText.Parse splits it into styled runs,
 * Label.GetLayout arranges runs into lines, and a HeadlessRenderer records what a frame draws. The
 * wrapping test needs only a TestWorld, because it asks the label for its layout directly. The
 * drawing test needs a UiFixture with a known view size, since font sizes are checked in pixels.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    // Each run written as text|b|#colour|size, with "-" for the label's own style.
    [Theory]
    [InlineData("plain", "plain|-|-|-")]
    [InlineData("a <b>bold</b> c", "a |-|-|- ; bold|b|-|- ;  c|-|-|-")]
    [InlineData("<color=#FF0000>red <b>both <size=20>small</size></b></color>!",
        "red |-|#FF0000FF|- ; both |b|#FF0000FF|- ; small|b|#FF0000FF|20 ; !|-|-|-")]
    [InlineData("<color=red>x<color=#00FF00>y</color>z</color>", "x|-|#FF0000FF|- ; y|-|#00FF00FF|- ; z|-|#FF0000FF|-")]
    [InlineData("<i>kept</i> <u>too</u>", "<i>kept</i> <u>too</u>|-|-|-")]
    [InlineData("a </b> b </color>", "a </b> b </color>|-|-|-")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>|-|-|-")]
    [InlineData("<size=-3>x</size><size=abc>y", "<size=-3>x</size><size=abc>y|-|-|-")]
    [InlineData("2 < 3 > 1", "2 < 3 > 1|-|-|-")]
    [InlineData("<b>open to the end", "open to the end|b|-|-")]
    [InlineData("<COLOR=\"Yellow\">y</color>", "y|-|#FFFF00FF|-")]
    public void Rich_text_splits_into_styled_runs(string text, string expected)
    {
        var runs = new List<TextRun>();
        // Parse fills the given list. Closing an inner colour brings back the outer one, so z is
        // red again after the green y. Unknown tags, stray closing tags and tags with bad values
        // stay in the text as written, and an unclosed <b> lasts to the end.
        RichText.Parse(text, runs);
        // Runs are flattened into one string so that a failure shows text and style together. The
        // invariant culture keeps the sizes independent of the machine's settings.
        var shown = string.Join(" ; ", runs.Select(r =>
            $"{r.Text}|{(r.Bold ? "b" : "-")}|{(r.Color is { } c ? $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}" : "-")}|{(r.Size is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")}"));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Label_wraps_at_words_and_breaks_long_words()
    {
        using var world = new TestWorld();
        Label label = null!;
        world.Build(() =>
        {
            var canvas = UiFactory.Canvas();
            // The headless estimate makes each glyph 0.55 × 10 units wide: 8 glyphs fit in 45 units.
            label = UiFactory.Label(canvas.Transform, "L", "aaa bbb cc ddddddddddddd", Place.At(Anchors.Middle, 0, 0, 45, 200), 10);
        });
        var lines = LinesOf(label.GetLayout());
        // "aaa bbb" has 7 glyphs (38.5 units); adding " cc" would make 10 (55 units), so it wraps
        // and the space at the break is dropped. The 13 d's exceed a whole line and are cut into 8
        // and 5.
        Assert.Equal(new[] { "aaa bbb", "cc", "dddddddd", "ddddd" }, lines);

        label.Wrap = false;
        Assert.Equal(new[] { "aaa bbb cc ddddddddddddd" }, LinesOf(label.GetLayout()));
        // Wrapping is still off here, so a newline in the text breaks the line regardless of it.
        label.Text = "one\ntwo";
        Assert.Equal(new[] { "one", "two" }, LinesOf(label.GetLayout()));
    }

    [Fact]
    public void Label_draws_runs_in_pixels_and_keeps_its_layout_while_the_text_is_unchanged()
    {
        using var ui = new UiFixture(540, 960);
        var renderer = new HeadlessRenderer();
        // The renderer has to be in place before the step, which is when the commands are
        // recorded.
        ui.World.World.Renderer = renderer;
        Label label = null!;
        ui.World.Build(() =>
        {
            var canvas = UiFactory.Canvas();
            label = UiFactory.Label(canvas.Transform, "L", "<b>Gold</b> <color=#FF000080>-30</color>", Place.At(Anchors.Middle, 0, 0, 1000, 100), 40, Color.White.WithAlpha(0.5f));
        });
        ui.World.Step();
        var texts = renderer.Ui.Commands.Where(c => c.Kind == UiCommandKind.Text).ToList();
        // The space between the two tags is a run of its own and is drawn as its own command.
        Assert.Equal(new[] { "Gold", " ", "-30" }, texts.Select(t => t.Text));
        Assert.True(texts[0].Bold);
        Assert.Equal(20f, texts[0].FontSize, 3); // half scale
        // A run's own colour keeps the label's alpha on top of its own.
        Assert.Equal(0.25f, texts[2].Color.A, 2);
        Assert.Equal(1f, texts[2].Color.R, 2);
        Assert.True(texts[1].Rect.X > texts[0].Rect.X && texts[2].Rect.X > texts[1].Rect.X);

        var layout = label.GetLayout();
        label.Text = "<b>Gold</b> " + "<color=#FF000080>-30</color>";
        // Same compares references, not characters: the run reached through the earlier layout and
        // the one from a new call must share one string.
        Assert.Same(layout.Runs[0].Text, label.GetLayout().Runs[0].Text);
    }

    /// <summary>
    /// Joins the text of each line's runs and drops the styles. A line names its runs by first
    /// index and count, so FirstRun 2 with RunCount 3 reads runs 2, 3 and 4.
    /// </summary>
    private static string[] LinesOf(TextLayout layout) =>
        layout.Lines.Select(l => string.Concat(Enumerable.Range(l.FirstRun, l.RunCount).Select(i => layout.Runs[i].Text))).ToArray();
}
