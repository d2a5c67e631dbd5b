using Engine;

namespace Kits.Ads;

/// <summary>
/// The banner network as a desktop player has it: the banner is a strip along the window's edge, an interstitial
/// a full-screen card whose close button appears after <see cref="AdCards.CloseDelay"/> seconds, a rewarded video
/// a card whose bar fills in <see cref="AdCards.VideoSeconds"/> seconds with a skip button (skipping earns nothing).
/// Each shows the house ad <see cref="Creatives"/> gives. Loads end after the kit's delay. With
/// <see cref="AnswerAtOnce"/> (a run nobody watches) nothing is drawn: each show answers on the next frame, run to
/// its end unless kits.json says "skip".
/// </summary>
/// <remarks>
/// kits.json section "admob": for each kind "banner", "interstitial", "rewarded" the switches "&lt;kind&gt;Fill"
/// ("always", "never", "alternate"), "&lt;kind&gt;Load" ("fail"), "&lt;kind&gt;Show" ("fail"); "rewardedAnswer"
/// ("finish", "skip") for shows answered at once; "delay", the seconds a load takes (0–10, default 1).
/// </remarks>
public sealed class LocalMobileAds : IMobileAds
{
    public const string Kit = "admob";

    private AdCard? card;
    private bool answering;

    public LocalMobileAds(KitSwitches switches, bool answerAtOnce = false)
    {
        AnswerAtOnce = answerAtOnce;
        BannerSupply = new AdSupply(switches, Kit, "banner");
        InterstitialSupply = new AdSupply(switches, Kit, "interstitial");
        RewardedSupply = new AdSupply(switches, Kit, "rewarded");
    }

    /// <summary>Shows answer on the next frame without drawing anything.</summary>
    public bool AnswerAtOnce { get; }

    /// <summary>The house ad of each show; without it a plain card.</summary>
    public Func<AdCreative>? Creatives { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public AdCard? OnScreen => card is { IsDestroyed: false } ? card : null;

    /// <summary>True while a full-screen ad is up or its answer is on its way.</summary>
    public bool IsShowing => OnScreen != null || answering;

    /// <summary>The banner made last, if any.</summary>
    public LocalBannerView? Banner { get; private set; }

    internal AdSupply BannerSupply { get; }

    internal AdSupply InterstitialSupply { get; }

    internal AdSupply RewardedSupply { get; }

    public void Initialize(string appId)
    {
        if (string.IsNullOrWhiteSpace(appId))
        {
            Log.Warning("AdMob: no application id is set; no ad will load.");
            return;
        }
        IsInitialized = true;
    }

    public void Initialize(string appId, Action onInitialized)
    {
        Initialize(appId);
        MainThread.After(0f, onInitialized);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        Banner = new LocalBannerView(this, adUnitId, position);

    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new LocalInterstitialAd(this, adUnitId);

    public IRewardedAd CreateRewardedAd(string adUnitId) => new LocalRewardedAd(this, adUnitId);

    /// <summary>Why an ad of this unit cannot load at all, or null.</summary>
    internal string? CannotLoad(string adUnitId) =>
        !IsInitialized ? "the kit is not initialised" : string.IsNullOrWhiteSpace(adUnitId) ? "no ad unit id is set" : null;

    internal AdCreative NextCreative() => Creatives?.Invoke() ?? AdCreative.Plain;

    /// <summary>
    /// Puts a full-screen ad up (or answers at once): <paramref name="opening"/> as it opens, then
    /// <paramref name="earned"/> when a rewarded video runs to its end, then <paramref name="closed"/>; all on later frames.
    /// </summary>
    internal void Present(bool rewarded, bool skipAtOnce, Action opening, Action earned, Action closed)
    {
        if (AnswerAtOnce)
        {
            answering = true;
            MainThread.After(0f, () =>
            {
                answering = false;
                opening();
                if (rewarded && !skipAtOnce) earned();
                closed();
            });
            return;
        }
        MainThread.After(0f, opening);
        var creative = NextCreative();
        card = rewarded
            ? AdCards.Rewarded(creative, false, () => MainThread.After(0f, earned), _ => MainThread.After(0f, closed))
            : AdCards.Interstitial(creative, false, () => MainThread.After(0f, closed));
    }

    /// <summary>Loads one ad of a kind for a unit: <paramref name="done"/> hears null (filled) or why not, on a later frame.</summary>
    internal void Load(AdSupply supply, string adUnitId, Action<string?> done)
    {
        var reason = CannotLoad(adUnitId);
        if (reason != null)
        {
            MainThread.After(0f, () => done(reason));
            return;
        }
        supply.Load(answer =>
        {
            if (answer != null) Log.Info($"AdMob: the {supply.Kind} ad did not load: {answer}.");
            done(answer);
        });
    }
}

/// <summary>The local banner: once loaded it is on screen unless hidden, as a banner is.</summary>
public sealed class LocalBannerView : IBannerView
{
    private readonly LocalMobileAds network;
    private readonly string unitId;
    private readonly AdPosition position;
    private SceneObject? strip;
    private bool loading;
    private bool hidden;

    internal LocalBannerView(LocalMobileAds network, string unitId, AdPosition position)
    {
        this.network = network;
        this.unitId = unitId;
        this.position = position;
    }

    public event Action? OnAdLoaded;

    public bool IsLoaded { get; private set; }

    /// <summary>True while the banner is on screen.</summary>
    public bool OnScreen => IsLoaded && !hidden;

    /// <summary>The drawn strip (none when answering at once or before the first load).</summary>
    public SceneObject? Strip => strip is { IsDestroyed: false } ? strip : null;

    public void LoadAd(AdRequest request)
    {
        if (loading || IsLoaded) return;
        loading = true;
        network.Load(network.BannerSupply, unitId, reason =>
        {
            loading = false;
            if (reason != null) return;
            IsLoaded = true;
            if (!network.AnswerAtOnce && Strip == null) strip = AdCards.Banner(network.NextCreative(), position, false);
            Apply();
            OnAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        if (network.BannerSupply.ShowFails)
        {
            Log.Info("AdMob: the banner could not be shown (kits.json).");
            return;
        }
        hidden = false;
        Apply();
    }

    public void Hide()
    {
        hidden = true;
        Apply();
    }

    private void Apply() => Strip?.SetActive(OnScreen);
}

/// <summary>What the local interstitial and rewarded ad share: one ad unit, one load at a time, one show per load.</summary>
public abstract class LocalFullScreenAd
{
    private readonly string unitId;
    private bool loading;

    private protected LocalFullScreenAd(LocalMobileAds network, AdSupply supply, string unitId)
    {
        Network = network;
        Supply = supply;
        this.unitId = unitId;
    }

    public event Action? OnAdOpening;

    public event Action? OnAdClosed;

    private protected LocalMobileAds Network { get; }

    private protected AdSupply Supply { get; }

    private protected bool Loaded { get; set; }

    /// <summary>Loads an ad unless one is loading or loaded.</summary>
    public void LoadAd(AdRequest request)
    {
        if (loading || Loaded) return;
        loading = true;
        Network.Load(Supply, unitId, reason =>
        {
            loading = false;
            Loaded = reason == null;
            if (reason != null) LoadFailed(reason);
        });
    }

    public bool IsLoaded() => Loaded;

    private protected virtual void LoadFailed(string reason)
    {
    }

    private protected void RaiseOpening() => OnAdOpening?.Invoke();

    private protected void RaiseClosed() => OnAdClosed?.Invoke();
}

/// <summary>The local interstitial: a load gives one show.</summary>
public sealed class LocalInterstitialAd : LocalFullScreenAd, IInterstitialAd
{
    internal LocalInterstitialAd(LocalMobileAds network, string unitId) : base(network, network.InterstitialSupply, unitId)
    {
    }

    public event Action<string>? OnAdFailedToLoad;

    private protected override void LoadFailed(string reason) => OnAdFailedToLoad?.Invoke(reason);

    public void Show()
    {
        if (!Loaded) return;
        if (Network.IsShowing)
        {
            Log.Info("AdMob: an ad is already on screen; the interstitial waits.");
            return;
        }
        Loaded = false;
        if (Supply.ShowFails)
        {
            Log.Info("AdMob: the interstitial could not be shown (kits.json).");
            return;
        }
        Network.Present(false, false, RaiseOpening, static () => { }, RaiseClosed);
    }
}

/// <summary>The local rewarded video: a load gives one show; the reward comes before the close.</summary>
public sealed class LocalRewardedAd : LocalFullScreenAd, IRewardedAd
{
    /// <summary>What every local rewarded video grants.</summary>
    public static readonly AdReward Reward = new("Reward", 1);

    internal LocalRewardedAd(LocalMobileAds network, string unitId) : base(network, network.RewardedSupply, unitId)
    {
    }

    public event Action<AdReward>? OnUserEarnedReward;

    public event Action<string>? OnAdFailedToLoad;

    public event Action<string>? OnAdFailedToShow;

    private protected override void LoadFailed(string reason) => OnAdFailedToLoad?.Invoke(reason);

    public void Show()
    {
        if (!Loaded) return;
        Loaded = false;
        string? failure = Network.IsShowing ? "another ad is on screen" : Supply.ShowFails ? "show failed (kits.json)" : null;
        if (failure != null)
        {
            Log.Info($"AdMob: the rewarded ad could not be shown: {failure}.");
            MainThread.After(0f, () => OnAdFailedToShow?.Invoke(failure));
            return;
        }
        Network.Present(true, Supply.AnswerSkips, RaiseOpening, () => OnUserEarnedReward?.Invoke(Reward), RaiseClosed);
    }
}
