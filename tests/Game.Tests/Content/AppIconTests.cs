using Engine;
using Marlow;

namespace Game.Tests.Content;

/// <summary>The game's icon, drawn by its own art code at every size the desktop asks for.</summary>
public sealed class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void At_each_size_the_icon_is_a_tile_with_a_tower_on_a_transparent_ground(int size)
    {
        var icon = AppIcon.Paint(size);

        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0, icon.GetPixel(0, 0).A); // rounded corners
        Assert.Equal(255, icon.GetPixel(size / 2, size / 2).A);
        // The tower stands out from the sky: the middle storey's gold is there at every size.
        var centre = icon.GetPixel(size / 2, (int)(size * 0.45f));
        Assert.True(centre.R > 200 && centre.G > 150 && centre.B < 100, $"the middle of the icon is {centre}");
        int colours = new HashSet<Color32>(icon.Pixels.ToArray()).Count;
        Assert.True(colours > 20, $"{colours} colours");
    }

    [Fact]
    public void The_icon_is_the_same_every_time_and_round_trips_through_png()
    {
        var png = AppIcon.Paint(64).EncodeToPng();
        Assert.Equal(png, AppIcon.Paint(64).EncodeToPng());
        Assert.Equal(AppIcon.Paint(64).Pixels.ToArray(), Png.Decode(png).Pixels.ToArray());
    }

    [Theory]
    [InlineData(15)]
    [InlineData(513)]
    public void Sizes_outside_the_desktop_range_are_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Paint(size));
}
