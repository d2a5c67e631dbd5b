using Zephra.Desktop;

namespace Desktop.Tests;

/// <summary>A window's --screenshot lands on its tick however many ticks the display frame that reaches it runs.</summary>
public sealed class ScreenshotFrameTests
{
    [Theory]
    // ticks to the shot's tick, ticks the frame would run, whether this frame draws the shot
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(3, 6, true)] // a slow frame runs past where the shot is: it stops at the shot's tick and draws it
    [InlineData(6, 6, true)]
    [InlineData(6, 5, false)]
    [InlineData(0, 4, false)] // taken already
    public void The_frame_that_reaches_the_shots_tick_draws_it(int ticksToShot, int ticksDue, bool shot) =>
        Assert.Equal(shot, WindowHost.ScreenshotThisFrame(ticksToShot, ticksDue));
}
