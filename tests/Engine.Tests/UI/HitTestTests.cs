/*
 * Checks which button receives a pointer press when canvases, siblings, groups and scroll lists
 * overlap. Most of the tests use TwoLayers, whose counters show which of two overlapping buttons
 * was clicked, and compare both at once so that a click reaching the wrong one is noticed too. The
 * counters add up over a test, so later checks include earlier clicks. A press, a move and a
 * release are separate frames sent through UiFixture, because a click depends on where the button
 * went down and where it came up.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Centre anchor, canvas point (540, 960) on the 1080 × 1920 reference canvas.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>A full-screen button on a low canvas and a 200-unit button in the middle of a higher one.</summary>
    private sealed class TwoLayers
    {
        /// <summary>
        /// Back is always created first. The two sort orders are parameters so that a test can turn
        /// the stacking round without changing the creation order.
        /// </summary>
        public TwoLayers(UiFixture ui, int bottomOrder = 0, int topOrder = 5)
        {
            ui.World.Build(() =>
            {
                var low = ui.Canvas(bottomOrder);
                Back = UiFactory.Button(low.Transform, "Back", "", Place.At(Mid, 0, 0, 1080, 1920), onClick: () => BackClicks++);
                var high = ui.Canvas(topOrder);
                TopCanvas = high;
                // The anchor (0.25, 0.75) puts the centre at (270, 1440), so the button covers x
                // from 170 to 370 and lies wholly over Back.
                Front = UiFactory.Button(high.Transform, "Front", "", Place.At(new Vector2(0.25f, 0.75f), 0, 0, 200, 200), onClick: () => FrontClicks++);
            });
            // One frame has to run before the tests point at the buttons.
            ui.World.Step();
        }

        public Button Back { get; private set; } = null!;
        public Button Front { get; private set; } = null!;
        public Canvas TopCanvas { get; private set; } = null!;
        public int BackClicks;
        public int FrontClicks;
    }

    // Game views of three letter-box sizes: the pointer arrives in view pixels and maps through the canvas scale.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(270, 480)]
    [InlineData(1080, 1920)]
    public void Topmost_canvas_is_hit_first_through_the_view_scale(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        var layers = new TwoLayers(ui);
        // The same canvas point becomes a different pixel in each view: (135, 720) at scale 0.5,
        // half of that at 0.25, and itself at 1.
        var front = ui.Pixel(new Vector2(270, 1440));

        ui.Click(front);
        Assert.Equal((1, 0), (layers.FrontClicks, layers.BackClicks));

        // Just outside the front button (its edge is 100 units from its centre) the back one takes it.
        ui.Click(ui.Pixel(new Vector2(270 + 110, 1440)));
        Assert.Equal((1, 1), (layers.FrontClicks, layers.BackClicks));

        // The letter-box bars are outside the view: nothing is hit there.
        ui.Frame(false, new Vector2(-4, height / 2f));
        Assert.False(UiSystem.IsPointerOverUI);
        ui.Frame(false, front);
        Assert.True(UiSystem.IsPointerOverUI);
    }

    [Fact]
    public void Sort_order_beats_creation_order_and_later_siblings_are_on_top()
    {
        using var ui = new UiFixture();
        // The front canvas is created second but sorted below.
        var layers = new TwoLayers(ui, bottomOrder: 5, topOrder: 0);
        // Front covers this point and was created later, yet Back takes the click because its
        // canvas has the higher order.
        ui.Click(ui.Pixel(new Vector2(270, 1440)));
        Assert.Equal((0, 1), (layers.FrontClicks, layers.BackClicks));

        int laterClicks = 0;
        // The new button shares Back's parent, so the sort order is equal and only the sibling
        // order decides. Back's count must stay at 1.
        ui.World.Build(() => UiFactory.Button(layers.Back.Transform.Parent!, "Later", "", Place.At(Mid, 0, 0, 300, 300), onClick: () => laterClicks++));
        ui.World.Step();
        ui.Click(ui.Pixel(new Vector2(540, 960)));
        Assert.Equal((1, 1), (laterClicks, layers.BackClicks));
    }

    [Fact]
    public void Group_that_does_not_block_raycasts_lets_clicks_through()
    {
        using var ui = new UiFixture();
        var layers = new TwoLayers(ui);
        var group = layers.Front.SceneObject.AddComponent<CanvasGroup>();
        // The button stays visible and interactable; only its part in the hit test is switched
        // off, so Back below gets the click.
        group.BlocksRaycasts = false;
        ui.Click(ui.Pixel(new Vector2(270, 1440)));
        Assert.Equal((0, 1), (layers.FrontClicks, layers.BackClicks));

        // The same flag on the whole canvas.
        group.BlocksRaycasts = true;
        layers.TopCanvas.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Click(ui.Pixel(new Vector2(270, 1440)));
        Assert.Equal((0, 2), (layers.FrontClicks, layers.BackClicks));
    }

    [Fact]
    public void Non_interactable_button_ignores_clicks_and_still_covers_what_is_below()
    {
        using var ui = new UiFixture();
        var layers = new TwoLayers(ui);
        var front = ui.Pixel(new Vector2(270, 1440));
        layers.Front.Interactable = false;
        // Back must not be clicked either: a disabled button still takes the hit and swallows it.
        ui.Click(front);
        Assert.Equal((0, 0), (layers.FrontClicks, layers.BackClicks));
        Assert.Equal(SelectionState.Disabled, layers.Front.State);

        // The button's own flag goes back on, so the group is now the only thing that disables it.
        layers.Front.Interactable = true;
        layers.Front.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Click(front);
        Assert.Equal((0, 0), (layers.FrontClicks, layers.BackClicks));
    }

    [Fact]
    public void Click_needs_down_and_up_on_the_same_button()
    {
        using var ui = new UiFixture();
        var layers = new TwoLayers(ui);
        var front = ui.Pixel(new Vector2(270, 1440));
        var back = ui.Pixel(new Vector2(800, 400));

        // Pressed on Back and released on Front: neither button saw both halves, so neither counts
        // a click.
        ui.Frame(true, back);
        ui.Frame(true, front);
        ui.Frame(false, front);
        Assert.Equal((0, 0), (layers.FrontClicks, layers.BackClicks));

        // The reverse way round. Front shows as pressed while held, but the release over Back
        // cancels it without giving Back a click.
        ui.Frame(true, front);
        Assert.Equal(SelectionState.Pressed, layers.Front.State);
        ui.Frame(true, back);
        ui.Frame(false, back);
        Assert.Equal((0, 0), (layers.FrontClicks, layers.BackClicks));

        // Leaving and coming back before the release still clicks.
        ui.Frame(true, front);
        ui.Frame(true, back);
        ui.Frame(true, front);
        ui.Frame(false, front);
        Assert.Equal((1, 0), (layers.FrontClicks, layers.BackClicks));
    }

    [Fact]
    public void Dragging_a_scroll_list_takes_the_press_from_the_button_in_it()
    {
        using var ui = new UiFixture();
        ScrollView list = null!;
        int clicks = 0;
        ui.World.Build(() =>
        {
            var canvas = ui.Canvas();
            list = UiFactory.ScrollView(canvas.Transform, "List", Place.At(Mid, 0, 0, 800, 600));
            for (int i = 0; i < 10; i++)
            {
                // All the rows share one counter, so the test need not know which row lies under
                // the pointer after scrolling.
                UiFactory.Button(list.Content!.Transform, "Row" + i, "", Place.At(Mid, 0, 0, 0, 150), onClick: () => clicks++);
            }
        });
        ui.World.Step(2);
        var row = ui.Pixel(new Vector2(500, 960));
        // The drag covers 200 units and ends in a release. The list must take over the press, or
        // that release could count as a click on a row.
        ui.Drag(row, row + ui.Pixel(new Vector2(0, 200)));
        Assert.Equal(0, clicks);
        Assert.True(list.ScrollOffset > 100, $"offset {list.ScrollOffset}");

        // One second without input lets the list come to rest. The press after it does not move,
        // so it counts as a click again.
        ui.World.Step(60);
        ui.Click(row);
        Assert.Equal(1, clicks);
    }
}
