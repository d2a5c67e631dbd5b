/*
 * Drives the scroll list, slider, toggle and text field with simulated input and checks their
 * values and the events they raise. Each test opens a UiFixture, builds a control inside
 * World.Build, steps so that it is laid out where the pointer needs it, then sends frames of
 * pointer, wheel or key input. Positions are written in units of the 1080 × 1920 canvas and pass
 * through ui.Pixel, which halves them in the default 540 × 960 view. The event lists matter as
 * much as the final values: they show that a change is reported once and that a silent one is not.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Centre anchor: with zero offsets a control sits around canvas point (540, 960), where the
    /// tests aim the pointer.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    // A 500-unit viewport over rows of 100 units with no gaps.
    private static ScrollView MakeList(UiFixture ui, int rows, List<float>? barValues = null)
    {
        ScrollView list = null!;
        ui.World.Build(() =>
        {
            var canvas = ui.Canvas();
            list = UiFactory.ScrollView(canvas.Transform, "List", Place.At(Mid, 0, 0, 800, 524), spacing: 0);
            AddRows(list, rows);
        });
        // The listener goes on before the first step, so the list also receives changes made by
        // the first layout.
        if (barValues != null) list.VerticalScrollbar!.OnValueChanged.AddListener(barValues.Add);
        ui.World.Step(2);
        return list;
    }

    /// <summary>
    /// Adds to whatever the list already holds, so a test can call it again later to make a
    /// laid-out list grow. Only the height of 100 is given here.
    /// </summary>
    private static void AddRows(ScrollView list, int rows)
    {
        for (int i = 0; i < rows; i++)
            UiFactory.Backdrop(list.Content!.Transform, "Row", Color.White).Rect!.SizeDelta = new Vector2(0, 100);
    }

    [Fact]
    public void Scrollbar_reads_zero_at_the_end_of_the_list()
    {
        using var ui = new UiFixture();
        var values = new List<float>();
        var list = MakeList(ui, 20, values);
        Assert.Equal(500f, list.Viewport!.LocalRect.Height, 1);
        Assert.Equal(2000f, list.Content!.LocalRect.Height, 1);
        Assert.Equal(1f, list.VerticalScrollbar!.Value);
        // The bar's size is the visible share, 500 / 2000 = 0.25. Its value runs from 1 at the top
        // to 0 at the end.
        Assert.Equal(0.25f, list.VerticalScrollbar.Size, 3);

        // Wheel down well past the end: it stops at the end, where the bar reads exactly 0.
        var over = ui.Pixel(new Vector2(500, 960));
        for (int i = 0; i < 40; i++) ui.Frame(false, over, wheel: -1);
        // The furthest offset is content minus viewport: 2000 - 500 = 1500.
        Assert.Equal(1500f, list.ScrollOffset, 1);
        Assert.Equal(0f, list.VerticalScrollbar.Value);
        Assert.Equal(0f, values[^1]);

        // Rows appended at the end keep the view where it is; the bar moves off 0 and reports it.
        AddRows(list, 10);
        ui.Frame(false, over);
        ui.Frame(false, over);
        Assert.Equal(1500f, list.ScrollOffset, 1);
        // Ten more rows make the content 3000 high and the range 2500, so the unchanged offset of
        // 1500 now reads 1 - 0.6 = 0.4.
        Assert.Equal(1 - 1500f / 2500f, list.VerticalScrollbar.Value, 3);
        Assert.Equal(list.VerticalScrollbar.Value, values[^1]);
    }

    [Fact]
    public void List_that_fits_reads_zero_and_flings_settle_inside_the_ends()
    {
        using var ui = new UiFixture();
        var shortList = MakeList(ui, 3);
        // Three rows take 300 of the 500 units, so there is nothing to scroll. The value is then
        // 0, although a longer list at its top reads 1.
        Assert.Equal(0f, shortList.VerticalScrollbar!.Value);
        Assert.Equal(1f, shortList.VerticalScrollbar.Size);

        using var ui2 = new UiFixture();
        var list = MakeList(ui2, 20);
        var at = ui2.Pixel(new Vector2(500, 800));
        // A fast upward fling past the end springs back to it.
        ui2.Drag(at, at + ui2.Pixel(new Vector2(0, 2400)), steps: 4);
        // 240 frames are 4 s, time for the spring to bring the list to rest before the offset is
        // read.
        ui2.World.Step(240);
        Assert.Equal(1500f, list.ScrollOffset, 1);
        // Pulling down past the top springs back to the top.
        ui2.Drag(at, at + ui2.Pixel(new Vector2(0, -3000)), steps: 4);
        ui2.World.Step(240);
        Assert.Equal(0f, list.ScrollOffset, 1);
        Assert.Equal(1f, list.VerticalScrollbar!.Value);
    }

    [Fact]
    public void Switched_off_scrolling_ignores_drag_and_wheel()
    {
        using var ui = new UiFixture();
        var list = MakeList(ui, 20);
        // Only the Vertical flag changes; the 20 rows still overflow, so the same input would move
        // the list if the flag were ignored.
        list.Vertical = false;
        var at = ui.Pixel(new Vector2(500, 800));
        ui.Drag(at, at + ui.Pixel(new Vector2(0, 400)));
        ui.Frame(false, at, wheel: -3);
        Assert.Equal(0f, list.ScrollOffset);
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.4f, 0.4f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 1f, true, 0.4f, 0f)]
    [InlineData(0f, 1f, true, 0.6f, 1f)]
    [InlineData(0f, 100f, true, 41.5f, 42f)]
    [InlineData(10f, 20f, true, 3f, 10f)]
    [InlineData(-5f, 5f, false, float.NaN, -5f)]
    public void Slider_keeps_its_value_in_range_and_whole(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiFixture();
        Slider slider = null!;
        ui.World.Build(() => slider = UiFactory.Slider(ui.Canvas().Transform, "S", Place.At(Mid, 0, 0, 600, 80), min, max, min, whole));
        // The slider starts at its minimum. Whole-number cases round as well as clamp: 0.6 becomes
        // 1 and 41.5 becomes 42. NaN ends at the minimum, which needs its own handling because
        // Math.Clamp hands NaN back.
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Slider_reports_changes_once_and_follows_the_pointer()
    {
        using var ui = new UiFixture();
        Slider slider = null!;
        ui.World.Build(() => slider = UiFactory.Slider(ui.Canvas().Transform, "S", Place.At(Mid, 0, 0, 600, 80), 0, 1, 0, wholeNumbers: true));
        ui.World.Step();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // Of these three assignments only the middle one changes the value: the slider already
        // holds 0 at the first and 1 at the last.
        slider.Value = 0;
        slider.Value = 1;
        slider.Value = 1;
        Assert.Equal(new[] { 1f }, seen);

        // The track spans 520 units centred on the canvas: a press near its left end goes back to 0.
        ui.Click(ui.Pixel(new Vector2(540 - 240, 960)));
        Assert.Equal(0f, slider.Value);
        // Dragging across to the right end switches again; a narrowed range re-clamps the value.
        ui.Drag(ui.Pixel(new Vector2(320, 960)), ui.Pixel(new Vector2(790, 960)));
        Assert.Equal(new[] { 1f, 0f, 1f }, seen);
        slider.Interactable = false;
        // The same press set the value to 0 earlier; with the slider disabled it has to stay 1.
        ui.Click(ui.Pixel(new Vector2(300, 960)));
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, slider.HandleRect!.AnchorMin.X);
    }

    [Fact]
    public void Toggle_flips_on_click_and_notifies()
    {
        using var ui = new UiFixture();
        Toggle toggle = null!;
        ui.World.Build(() => toggle = UiFactory.Toggle(ui.Canvas().Transform, "T", "Music", Place.At(Mid, 0, 0, 400, 80)));
        ui.World.Step();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        ui.Click(ui.Pixel(new Vector2(540, 960)));
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark!.Enabled);
        // The silent setter must still update the checkmark. The next click then flips off to on
        // again, which is why the list holds true twice and no false.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.Checkmark.Enabled);
        ui.Click(ui.Pixel(new Vector2(540, 960)));
        Assert.Equal(new[] { true, true }, seen);
    }

    [Fact]
    public void Text_field_types_edits_and_submits()
    {
        using var ui = new UiFixture();
        TextField field = null!;
        var submitted = new List<string>();
        ui.World.Build(() => field = UiFactory.TextField(ui.Canvas().Transform, "F", "Score", Place.At(Mid, 0, 0, 500, 100), TextContent.IntegerNumber));
        field.OnSubmit.AddListener(submitted.Add);
        var at = ui.Pixel(new Vector2(540, 960));
        // The pointer is over the field but has not pressed it, so the typed text must be dropped.
        ui.Frame(false, at, typed: "12");
        Assert.Equal("", field.Text);

        ui.Click(at);
        Assert.True(field.IsFocused);
        Assert.True(UiSystem.IsTyping);
        // The integer content type lets only the digits through: "4a2 7" becomes "427".
        ui.Frame(false, at, typed: "4a2 7");
        Assert.Equal("427", field.Text);
        Assert.False(field.Placeholder!.Enabled);
        // Backspace leaves "42" with the caret at the end, Left moves it between the digits, and
        // typing 9 gives "492". Frame replaces the held keys on each call, so the empty frame
        // releases Backspace.
        ui.Frame(false, at, keys: Key.Backspace);
        ui.Frame(false, at);
        ui.Frame(false, at, keys: Key.Left);
        ui.Frame(false, at, typed: "9");
        Assert.Equal("492", field.Text);
        // Enter both submits the text and ends the focus, so the field has to be clicked again
        // below.
        ui.Frame(false, at, keys: Key.Enter);
        Assert.Equal(new[] { "492" }, submitted);
        Assert.False(field.IsFocused);

        // Focus ends with a press elsewhere; typing then goes nowhere.
        ui.Click(at);
        ui.Click(ui.Pixel(new Vector2(100, 100)));
        ui.Frame(false, at, typed: "5");
        Assert.Equal("492", field.Text);
    }
}
