/*
 * Checks small helpers that need no world or fixture: integers read as toggle states, sprites cut
 * from textures, and country badges looked up by code or by path. The tests share no state of
 * their own.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Kits.Backend;
using Marlow;
using Zephra.Contracts;

namespace Game.Tests.Social;

public sealed class SocialHelpersTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void Stored_integers_read_as_toggle_states(int stored, bool on)
    {
        Assert.Equal(on, stored.ToBool());
        // The way back is not a round trip: a stored 2 or -1 reads as on, and on is written as 1.
        Assert.Equal(on ? 1 : 0, on.FromBool());
    }

    /// <summary>
    /// The rectangle at 10, 10 has the size of the texture but would end at 110 on a 100 wide
    /// picture, so it does not fit. A width of zero counts as not fitting too.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0, 0, 100, 100, true)]
    [InlineData(50, 50, 0, 0, 100, 100, false)] // a smaller picture than asked for
    [InlineData(100, 100, 10, 10, 100, 100, false)]
    [InlineData(100, 100, 0, 0, 0, 100, false)]
    public void SpritesAreCutWhenTheRectangleFitsAndEmptyOtherwise(int tw, int th, float x, float y, float w, float h, bool fits)
    {
        var texture = new Texture2D(tw, th) { Name = "pic" };
        var sprite = ImageUtils.CreateSprite(texture, new Rect(x, y, w, h), Vector2.Zero);
        // A rectangle that does not fit gives a stand-alone transparent sprite, never null, so
        // callers can assign the result unchecked.
        Assert.Equal(fits, sprite.Texture == texture);
        if (fits) Assert.Equal((new Rect(x, y, w, h), Vector2.Zero), (sprite.Rect, sprite.Pivot));
        else Assert.Equal(0, sprite.Texture.GetPixel(0, 0).A);
        Assert.Equal("empty", ImageUtils.CreateSprite(null, new Rect(0, 0, 1, 1), Vector2.Zero).Name);
    }

    [Fact]
    public void Every_reportable_country_has_its_own_badge_and_nothing_else_has_one()
    {
        var colours = new HashSet<Color32>();
        foreach (var code in CountryCodes.All)
        {
            var flag = FlagImages.Create(code)!;
            Assert.Equal((FlagImages.Width, FlagImages.Height), (flag.Width, flag.Height));
            colours.Add(flag.GetPixel(FlagImages.Width / 2, 4)); // below the letters: the badge colour
            Assert.Equal(0, flag.GetPixel(0, 0).A); // rounded corner
        }
        // A few badges may share a colour: of 200 codes, more than 180 would have to differ.
        Assert.True(colours.Count > CountryCodes.All.Count * 9 / 10, $"only {colours.Count} colours");
        // Both calls return the same object, so a change to its pixels would show wherever that
        // badge is used.
        Assert.Same(FlagImages.Create("KR"), FlagImages.Load("Flag/KR"));
        Assert.NotEqual(FlagImages.Create("KR")!.Pixels.ToArray(), FlagImages.Create("KP")!.Pixels.ToArray());
        // Create takes the bare upper-case code and Load the path with its "Flag/" prefix;
        // anything else gives null, not an exception.
        foreach (var unknown in new[] { "ZZ", "kr", "", "KOR", "Flag/KR" }) Assert.Null(FlagImages.Create(unknown));
        Assert.Null(FlagImages.Load("Flags/KR"));
        Assert.Null(FlagImages.Load(null));
    }
}
