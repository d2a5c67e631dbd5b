/*
 * Loads and shows interstitial, rewarded and banner ads in a stepped window and compares the order
 * of their events. Network builds an initialised network over the fixture's data folder, and
 * LoadedRewarded adds an ad whose callbacks write into the shared events list. A test then taps,
 * presses a key or lets time pass, and checks the list and what is left on screen. Settings in
 * kits.json are written before the network is made.
 */
using Engine;
using Engine.UI;
using Kits.Ads;

namespace Kits.Tests.Ads;

/// <summary>The banner network's stand-in: its cards in the window, its banner strip, and the loads kits.json steers.</summary>
public sealed class LocalMobileAdsTests : IDisposable
{
    private readonly KitFixture f = new();
    private readonly LogCapture lines = Log.Capture();
    private readonly List<string> events = new();

    public void Dispose()
    {
        lines.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// With answerAtOnce a show draws no card and is answered from the settings; without it a card
    /// appears and waits for input or time.
    /// </summary>
    private LocalMobileAds Network(bool answerAtOnce = false)
    {
        var network = new LocalMobileAds(new KitSwitches(f.DataFolder), answerAtOnce);
        network.Initialize("app");
        return network;
    }

    private IRewardedAd LoadedRewarded(LocalMobileAds network)
    {
        // The callbacks are attached before LoadAd, so a failed load is recorded too. The ad is
        // returned whether or not it loaded, and the caller checks IsLoaded where that matters.
        var ad = network.CreateRewardedAd("unit");
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnUserEarnedReward += r => events.Add("reward");
        ad.OnAdClosed += () => events.Add("closed");
        ad.OnAdFailedToLoad += why => events.Add("load failed: " + why);
        ad.OnAdFailedToShow += why => events.Add("show failed: " + why);
        ad.LoadAd(new AdRequest());
        f.StepSeconds(AdSupply.DefaultLoadSeconds + 0.1f);
        return ad;
    }

    /// <summary>
    /// Includes inactive objects, so a control is found even while the card still hides it. First
    /// throws when no control has the name.
    /// </summary>
    private static SceneObject Control(AdCard card, string name) =>
        card.SceneObject.GetComponentsInChildren<UIRect>(true).Select(r => r.SceneObject).First(o => o.Name == name);

    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    public void An_interstitial_card_covers_everything_offers_its_close_after_three_seconds_and_closes_once(string how)
    {
        var network = Network();
        var ad = network.CreateInterstitialAd("unit");
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnAdClosed += () => events.Add("closed");
        ad.LoadAd(new AdRequest());
        f.StepSeconds(1.1f);
        Assert.True(ad.IsLoaded());

        ad.Show();
        f.Step();
        var card = network.OnScreen!;
        Assert.Equal(["opening"], events);
        Assert.Equal(AdCards.SortOrder, PlayerInput.TopCover!.Order);
        Assert.True(card.SceneObject.GetComponent<Canvas>()!.SortOrder > 200, "the card must stand above the game's own overlays");
        Assert.False(ad.IsLoaded()); // one load, one show

        // Checks both sides of the delay: with the three seconds of the test's name, the card is
        // still locked at about 2.8 s and open at about 3.1 s.
        f.StepSeconds(AdCards.CloseDelay - 0.2f);
        Assert.False(card.CanClose);
        f.StepSeconds(0.3f);
        Assert.True(card.CanClose);

        if (how == "close button") f.Tap(Control(card, AdCards.CloseButton));
        else f.Press(Key.Escape);
        // The second frame gives a repeated close the chance to show up as an extra "closed"
        // event.
        f.Step(2);
        Assert.Null(network.OnScreen);
        Assert.Equal(0, PlayerInput.CoverCount);
        Assert.Equal(["opening", "closed"], events);
    }

    [Theory]
    [InlineData("skip button", new[] { "opening", "closed" })]
    [InlineData("back key", new[] { "opening", "closed" })]
    [InlineData("watched to the end", new[] { "opening", "reward", "closed" })]
    public void A_rewarded_card_earns_only_when_its_bar_is_full(string how, string[] expected)
    {
        var network = Network();
        var ad = LoadedRewarded(network);
        ad.Show();
        // Two seconds in, the bar is not yet full, so leaving now must bring no reward.
        f.StepSeconds(2);
        var card = network.OnScreen!;
        Assert.Equal(["opening"], events);
        Assert.True(network.IsShowing);

        switch (how)
        {
            case "skip button":
                f.Tap(Control(card, AdCards.SkipButton));
                break;
            case "back key":
                f.Press(Key.Escape);
                break;
            default:
                // The card closes by itself a moment after the reward.
                f.StepSeconds(AdCards.VideoSeconds + AdCards.EarnedSeconds);
                break;
        }
        f.Step(2);
        Assert.Null(network.OnScreen);
        Assert.Equal(expected, events);
    }

    /// <summary>
    /// Each row names the complete list of events. After a failed load the later Show adds nothing,
    /// so "load failed: no fill" stands alone; a failed show brings neither "opening" nor "closed".
    /// </summary>
    [Theory]
    [InlineData("", true, "opening reward closed")]
    [InlineData("""{"admob": {"rewardedAnswer": "skip"}}""", true, "opening closed")]
    [InlineData("""{"admob": {"rewardedFill": "never"}}""", false, "load failed: no fill")]
    [InlineData("""{"admob": {"rewardedLoad": "fail"}}""", false, "load failed: network error (kits.json)")]
    [InlineData("""{"admob": {"rewardedShow": "fail"}}""", true, "show failed: show failed (kits.json)")]
    public void Kits_json_steers_the_fill_the_failures_and_what_an_unwatched_show_answers(string json, bool loads, string expected)
    {
        // An empty row writes no file, which leaves the defaults in force: the load fills and the
        // show pays its reward.
        if (json.Length > 0) f.WriteKits(json);
        var network = Network(answerAtOnce: true);
        var ad = LoadedRewarded(network);
        Assert.Equal(loads, ad.IsLoaded());
        ad.Show();
        f.Step(2);
        Assert.Equal(expected, string.Join(" ", events));
        Assert.Null(network.OnScreen); // nothing is drawn when nobody watches
    }

    [Fact]
    public void Every_other_load_fills_when_the_fill_alternates()
    {
        f.WriteKits("""{"admob": {"interstitialFill": "alternate"}}""");
        var network = Network(answerAtOnce: true);
        var filled = new List<bool>();
        // Each round makes a new ad, so the alternation has to be counted by the network and not
        // by the ad: rounds one and three fill, two and four do not.
        for (int i = 0; i < 4; i++)
        {
            var ad = network.CreateInterstitialAd("unit");
            ad.LoadAd(new AdRequest());
            f.StepSeconds(1.1f);
            filled.Add(ad.IsLoaded());
        }
        Assert.Equal([true, false, true, false], filled);
    }

    [Theory]
    [InlineData(false, "unit")]
    [InlineData(true, "")]
    public void Nothing_loads_before_initialisation_or_without_an_ad_unit(bool initialised, string unit)
    {
        // Made by hand because the Network helper initialises at once. The rows break one
        // condition each: no initialisation with a good unit, then an initialised network with an
        // empty unit.
        var network = new LocalMobileAds(new KitSwitches(f.DataFolder));
        if (initialised) network.Initialize("app");
        var ad = network.CreateRewardedAd(unit);
        ad.OnAdFailedToLoad += why => events.Add(why);
        ad.LoadAd(new AdRequest());
        f.StepSeconds(1.1f);
        Assert.False(ad.IsLoaded());
        // Exactly one failure is reported per load, whatever its wording.
        Assert.Single(events);
    }

    [Fact]
    public void The_banner_is_a_strip_along_the_bottom_that_shows_itself_once_loaded_and_covers_nothing_else()
    {
        var network = Network();
        var banner = network.CreateBannerView("unit", AdSize.SmartBanner, AdPosition.Bottom);
        int loaded = 0;
        banner.OnAdLoaded += () => loaded++;
        banner.LoadAd(new AdRequest());
        // Show is not called before the checks below, so the strip must have appeared through the
        // load alone.
        f.StepSeconds(1.1f);

        var strip = network.Banner!.Strip!.GetComponentsInChildren<UIRect>().First(r => r.Name == "Strip");
        var canvas = strip.Canvas!;
        Assert.Equal((1, true, true), (loaded, network.Banner.OnScreen, strip.SceneObject.ActiveInHierarchy));
        // Y is 0 at the bottom edge, so the strip touches it and spans the canvas's full width.
        // The last argument compares to three decimals.
        Assert.Equal(0f, strip.WorldRect.Y, 3);
        Assert.Equal(AdCards.BannerHeight, strip.WorldRect.Height, 3);
        Assert.Equal(canvas.Bounds.Width, strip.WorldRect.Width, 3);
        Assert.Equal(0, PlayerInput.CoverCount); // the banner is no cover: the back key and the screens beneath go on

        // Hiding and showing switch the same strip off and on without another load.
        banner.Hide();
        Assert.False(strip.SceneObject.ActiveInHierarchy);
        banner.Show();
        Assert.True(strip.SceneObject.ActiveInHierarchy);
    }
}
