using System.Globalization;
using Engine;
using Engine.UI;
using Kits.Ads;

namespace Marlow;

/// <summary>
/// What the local ad networks advertise: this game's own characters the player does not own yet, one after another,
/// each under the name the carousel gives it, a storey of its look turning on a pedestal with its price. A player who
/// owns them all sees the game's own card.
/// </summary>
public static class HouseAds
{
    private static int next;
    private static readonly Dictionary<int, (Sprite Front, Sprite Side)> Faces = new();

    /// <summary>
    /// Gives the local ad networks the game's house ads. <paramref name="answerAtOnce"/> (a run nobody watches, such
    /// as --headless) first puts networks in place that draw nothing and answer each show on the next frame.
    /// </summary>
    public static void Install(bool answerAtOnce)
    {
        if (answerAtOnce)
            Services.Use(
                mobileAds: new LocalMobileAds(Services.Switches, answerAtOnce: true),
                videoNetwork: new LocalVideoAdNetwork(Services.Switches, answerAtOnce: true));
        if (Services.MobileAds is LocalMobileAds banners) banners.Creatives = Next;
        if (Services.VideoNetwork is LocalVideoAdNetwork videos) videos.Creatives = Next;
    }

    /// <summary>The card of a player who owns every character.</summary>
    public static readonly AdCreative AllOwned = new("ZEPHRA", "Every block is yours", "STACK THE SKY", "How high can you go?", null, null, Color.FromHex("#4d9de0"));

    /// <summary>The next character on sale that the player does not own, round the roster.</summary>
    public static AdCreative Next()
    {
        var forSale = Enumerable.Range(0, Roster.Entries.Length).Where(i => !Roster.Entries[i].Free && !Owned(i)).ToArray();
        if (forSale.Length == 0) return AllOwned;
        int index = forSale[next++ % forSale.Length];
        var entry = Roster.Entries[index];
        var (front, side) = FacesOf(index);
        return new AdCreative(
            "ZEPHRA",
            "A new block is waiting",
            Roster.DisplayName(index),
            entry.Price.ToString("N0", CultureInfo.CurrentCulture) + " coins  ·  " + entry.Hearts.ToString(CultureInfo.CurrentCulture) + " hearts",
            front,
            side,
            entry.Look.Wall);
    }

    private static bool Owned(int index) => Roster.Templates[index].GetComponent<Character>()?.IsUnlocked ?? false;

    // The storey texture is an atlas of two squares: the front, then the sides.
    private static (Sprite? Front, Sprite? Side) FacesOf(int index)
    {
        if (Faces.TryGetValue(index, out var known)) return known;
        var texture = Roster.Templates[index].GetComponent<MeshRenderer>()?.SharedMaterial?.Texture;
        if (texture == null) return (null, null);
        int h = texture.Height;
        var faces = (new Sprite(texture, new Rect(0, 0, h, h)), new Sprite(texture, new Rect(h, 0, h, h)));
        Faces[index] = faces;
        return faces;
    }

    internal static void ResetStatics() => next = 0;
}
