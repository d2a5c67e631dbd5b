using Engine;

namespace Kits.Ads;

/// <summary>
/// The video network as a desktop player has it. Once initialised it keeps its two placements loaded by itself:
/// <see cref="DefaultPlacement"/> (shown as a full-screen card with a close button after
/// <see cref="AdCards.CloseDelay"/> s) and <see cref="RewardedPlacement"/> (a video card whose bar fills in
/// <see cref="AdCards.VideoSeconds"/> s, with a skip button). A load ends after the kit's delay; a placement is
/// loaded again after each show, and a failed load is tried again after a growing wait (from
/// <see cref="FirstRetry"/> s, doubling, at most <see cref="LongestRetry"/> s). With <see cref="AnswerAtOnce"/>
/// (a run nobody watches) nothing is drawn and each show answers on the next frame.
/// </summary>
/// <remarks>
/// kits.json section "videoAds": "supported" ("no": the platform is not supported); for each placement
/// "video" and "rewardedVideo" the switches "&lt;placement&gt;Fill" ("always", "never", "alternate"),
/// "&lt;placement&gt;Load" ("fail"), "&lt;placement&gt;Show" ("fail": the show reports failed) and
/// "&lt;placement&gt;Answer" ("finish", "skip") for shows answered at once; "delay", the seconds a load takes
/// (0–10, default 1).
/// </remarks>
public sealed class LocalVideoAdNetwork : IVideoAdNetwork
{
    public const string Kit = "videoAds";
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";
    public const float FirstRetry = 5f;
    public const float LongestRetry = 60f;

    private sealed class Placement(AdSupply supply)
    {
        public AdSupply Supply { get; } = supply;
        public bool Ready { get; set; }
        public bool Loading { get; set; }
        public float Retry { get; set; } = FirstRetry;
    }

    private readonly KitSwitches switches;
    private readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);
    private AdCard? card;
    private bool answering;

    public LocalVideoAdNetwork(KitSwitches switches, bool answerAtOnce = false)
    {
        this.switches = switches;
        AnswerAtOnce = answerAtOnce;
        foreach (var id in new[] { DefaultPlacement, RewardedPlacement }) placements[id] = new Placement(new AdSupply(switches, Kit, id));
    }

    /// <summary>Shows answer on the next frame without drawing anything.</summary>
    public bool AnswerAtOnce { get; }

    /// <summary>The house ad of each show; without it a plain card.</summary>
    public Func<AdCreative>? Creatives { get; set; }

    public bool IsInitialized { get; private set; }

    public bool TestMode { get; private set; }

    /// <summary>The ad on screen, if any.</summary>
    public AdCard? OnScreen => card is { IsDestroyed: false } ? card : null;

    public bool IsSupported => !switches.Is(Kit, "supported", "no");

    public bool IsShowing => OnScreen != null || answering;

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Log.Warning("Video network: no game id is set; no ad will load.");
            return;
        }
        IsInitialized = true;
        TestMode = testMode;
        foreach (var p in placements.Values) Load(p);
    }

    public bool IsReady(string? placementId = null) =>
        IsInitialized && placements.TryGetValue(placementId ?? DefaultPlacement, out var p) && p.Ready;

    public void Show(string? placementId = null, ShowOptions? options = null)
    {
        string id = placementId ?? DefaultPlacement;
        placements.TryGetValue(id, out var p);
        string? failure = p is not { Ready: true } || !IsInitialized ? "not ready" : IsShowing ? "another ad is on screen" : null;
        if (failure != null || p == null)
        {
            Log.Info($"Video network: '{id}' not shown: {failure}.");
            Answer(null, options, ShowResult.Failed);
            return;
        }
        p.Ready = false;
        answering = true;
        if (p.Supply.ShowFails)
        {
            Log.Info($"Video network: '{id}' could not be shown (kits.json).");
            Answer(p, options, ShowResult.Failed);
            return;
        }
        bool rewarded = id == RewardedPlacement;
        if (AnswerAtOnce)
        {
            Answer(p, options, rewarded && p.Supply.AnswerSkips ? ShowResult.Skipped : ShowResult.Finished);
            return;
        }
        var creative = Creatives?.Invoke() ?? AdCreative.Plain;
        card = rewarded
            ? AdCards.Rewarded(creative, TestMode, static () => { }, finished => Answer(p, options, finished ? ShowResult.Finished : ShowResult.Skipped))
            : AdCards.Interstitial(creative, TestMode, () => Answer(p, options, ShowResult.Finished));
    }

    /// <summary>Reports a show's end on the next frame, and loads its placement again.</summary>
    private void Answer(Placement? p, ShowOptions? options, ShowResult result) => MainThread.After(0f, () =>
    {
        if (p != null)
        {
            answering = false;
            Load(p);
        }
        options?.ResultCallback?.Invoke(result);
    });

    private void Load(Placement p)
    {
        if (p.Loading || p.Ready) return;
        p.Loading = true;
        p.Supply.Load(reason =>
        {
            p.Loading = false;
            if (reason == null)
            {
                p.Ready = true;
                p.Retry = FirstRetry;
                return;
            }
            float wait = p.Retry;
            p.Retry = MathF.Min(p.Retry * 2, LongestRetry);
            Log.Info($"Video network: '{p.Supply.Kind}' did not load ({reason}); trying again in {wait:0} s.");
            MainThread.After(wait, () => Load(p));
        });
    }
}
