using Engine;

namespace Kits.Ads;

/// <summary>A request for an ad; the game asks with no options.</summary>
public sealed class AdRequest
{
}

/// <summary>Banner sizes: the smart banner spans the screen's width at the usual banner height.</summary>
public enum AdSize
{
    SmartBanner,
}

/// <summary>Where a banner sits.</summary>
public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>What a rewarded ad grants, as the network reports it (the game reads neither value).</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>How a video of the video network ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>Options of a video show; <see cref="ResultCallback"/> hears how it ended, on the main thread.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? ResultCallback { get; set; }
}

/// <summary>
/// What a local ad shows: a house ad of the game itself. <see cref="Front"/> and <see cref="Side"/> are the faces
/// of the block that turns on the card's pedestal (none: a plain card).
/// </summary>
public sealed record AdCreative(string Brand, string Headline, string Name, string Price, Sprite? Front, Sprite? Side, Color Accent)
{
    /// <summary>The card a network shows when the game gave it nothing to advertise.</summary>
    public static readonly AdCreative Plain = new("ADS", "Your ad here", "", "", null, null, Color.FromHex("#4d9de0"));
}
