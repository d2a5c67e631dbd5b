using System.Numerics;
using Engine;
using Engine.UI;
using Kits.Ads;
using Kits.Purchasing;

namespace Marlow;

/// <summary>
/// A bot for demos, soak runs and benchmarks: presses play, drops each block when it swings over the top of the
/// tower (missing now and then, as a person does), revives with coins when it can afford it and else by video
/// when one is ready, takes the game-over screen's coins for a video, closes interstitials, and restarts (RETRY or
/// PLAY AGAIN, as its dice fall).
/// When kits.json tells the test store to buy (<c>{"purchase": {"answer": "buy"}}</c>), it first buys one coin
/// pack in the store at each visit to the lobby, confirming in the store's overlay in the window; otherwise it never
/// opens the store. Its aim error and the pack it buys are drawn from the shared generator, so a seeded run plays the
/// same rounds every time.
/// </summary>
public sealed class Autoplay : Component
{
    /// <summary>Turned on by --autoplay; the game scene then carries a bot.</summary>
    public static bool IsOn { get; set; }

    /// <summary>0 … 1: how close to the centre the bot aims; 1 lands nearly every block perfectly.</summary>
    public static float Skill { get; set; } = 0.35f;

    /// <summary>
    /// 0 … 1: the share of blocks the bot drops on purpose beside the top, past the landing tolerance but still
    /// touching it (a benchmark's way to see what misses cost). 0 unless a benchmark sets it.
    /// </summary>
    public static float MissShare { get; set; }

    // The bot's own dice, drawn from the shared generator once when it comes: a player's choices are not the
    // game's, so what the bot rolls must not move the round's random sequence (a replay of its round has no bot).
    private Random? dice;

    private Random Dice => dice ??= new Random(0);

    protected override void Awake() => dice = new Random((int)SharedRandom.NextUInt());

    private float Roll() => (float)Dice.NextDouble();

    private float waited;
    private GameState seenState = (GameState)(-1);
    private CubeController? aimedBlock;
    private float aim;
    private float lastError = float.NaN;
    private float hangingFor;
    private float closest = float.PositiveInfinity;
    private CubeController? trackedTop;
    private float lastTopX;
    private float lastHangingX = float.NaN;
    private int videoTriedFor = -1;

    // This visit to the lobby's shopping (a reload brings a fresh bot, so each visit shops once).
    private Shopping shopping;
    private int coinsBeforePurchase;
    private int storeTries;

    private enum Shopping
    {
        NotYet,
        StoreOpened,
        PackAsked,
        Done,
    }

    protected override void Update()
    {
        var ui = UIManager.Instance;
        var gm = GameManager.Instance;
        if (ui == null || gm == null || Input.TapPending) return;
        if (gm.GameState != seenState)
        {
            seenState = gm.GameState;
            waited = 0; // every screen gets a moment before the bot acts on it
        }
        waited += Time.DeltaTime;
        if (StoreAsks()) return;
        if (AdOnScreen()) return;

        switch (gm.GameState)
        {
            case GameState.Prepare when ui.GameState == GameState.Prepare && GameManager.isGaming:
                if (waited > 1f && Shop(ui)) break;
                // "--daily": the bot keeps to today's tower.
                if (DailyTower.AtLaunch)
                {
                    if (waited > 1f && ui.dailyBtn is { ActiveInHierarchy: true }) Press(ui.dailyBtn, ui.StartDaily);
                }
                else if (waited > 1f && ui.playBtn is { ActiveInHierarchy: true }) Press(ui.playBtn, ui.StartGame);
                break;
            case GameState.Playing:
                waited = 0;
                Drop(gm);
                break;
            case GameState.PreGameOver:
                var wallet = CoinManager.Instance;
                if (waited <= 1.5f || ui.Revive_UI is not { ActiveInHierarchy: true }) break;
                if (wallet != null && wallet.Coins >= ui.RevivePrice)
                {
                    ui.BuyRevive();
                    waited = 0;
                }
                else if (videoTriedFor != GameManager.isReviveAlready && AdsManager.Instance is { } ads && ads.isRewardedAdReady())
                {
                    // One video per offer: a skipped one reopens the offer, and the bot then lets it lapse.
                    videoTriedFor = GameManager.isReviveAlready;
                    var video = ui.Revive_UI.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == AdsBuilder.ReviveVideoButton);
                    if (video != null) Press(video.SceneObject, ui.WatchReviveAd);
                    else ui.WatchReviveAd();
                }
                break;
            case GameState.GameOver:
                // A moment to look at the score, coins for a video when offered, and the share offer, which is
                // closed before restarting.
                if (waited > 1.5f && ui.watchRewardedAdBtn is { ActiveInHierarchy: true } && ui.shareUI is not { ActiveInHierarchy: true }
                    && AdsManager.Instance is { } offer && offer.isRewardedAdReady())
                {
                    Press(ui.watchRewardedAdBtn, ui.WatchRewardedAd);
                    waited = 1.5f;
                }
                else if (ui.shareUI is { ActiveInHierarchy: true } && waited > 4f)
                {
                    var close = ui.shareUI.GetComponentsInChildren<Engine.UI.Button>().FirstOrDefault(b => b.Name == "CloseShareBtn");
                    if (close != null) Press(close.SceneObject, ui.HideShareUI);
                    else ui.HideShareUI();
                    waited = 3.5f;
                }
                else if (waited > 4.5f && ui.restartBtn is { ActiveInHierarchy: true } && ui.shareUI is not { ActiveInHierarchy: true })
                {
                    // RETRY or PLAY AGAIN, as the dice say: both ways into the next round get played.
                    if (ui.retryBtn is { ActiveInHierarchy: true } && Roll() < 0.5f) Press(ui.retryBtn, ui.RetryGame);
                    else Press(ui.restartBtn, ui.RestartGame);
                    waited = -10f; // the reload brings a fresh bot
                }
                break;
        }
    }

    /// <summary>
    /// One coin pack bought per visit to the lobby when the test store is told to buy: the store button, a pack's buy
    /// button, and, once the coins came (or a few seconds passed), the store's close button. True while it shops.
    /// </summary>
    private bool Shop(UIManager ui)
    {
        if (shopping == Shopping.Done) return false;
        if (!Services.Switches.Is(LocalPurchaseService.Kit, "answer", "buy"))
        {
            shopping = Shopping.Done;
            return false;
        }
        // Under the loading cover a tap reaches nothing.
        if (ui.Popup_Loading is { ActiveSelf: true }) return true;
        var wallet = CoinManager.Instance;
        switch (shopping)
        {
            case Shopping.NotYet:
                var storeButton = ui.menuButtons is { ActiveInHierarchy: true } menu ? FindButton(menu, "StoreBtn") : null;
                if (storeButton == null || ui.storeUI == null)
                {
                    shopping = Shopping.Done;
                    return false;
                }
                Press(storeButton, ui.ShowStoreUI);
                shopping = Shopping.StoreOpened;
                return true;
            case Shopping.StoreOpened:
                if (ui.storeUI is not { ActiveInHierarchy: true })
                {
                    // The tap went elsewhere (something covered the button): a few more tries, then on to the round.
                    shopping = ++storeTries < 3 ? Shopping.NotYet : Shopping.Done;
                    return shopping != Shopping.Done;
                }
                var rows = ui.storeUI.GetComponent<StoreUIController>()?.productList;
                if (rows == null || rows.ChildCount == 0)
                {
                    shopping = Shopping.Done;
                    return false;
                }
                var buy = FindButton(rows.GetChild(Dice.Next(0, Math.Max(1, rows.ChildCount))).SceneObject, "Button");
                if (buy == null)
                {
                    shopping = Shopping.Done;
                    return false;
                }
                coinsBeforePurchase = wallet?.Coins ?? 0;
                Press(buy, () => { });
                shopping = Shopping.PackAsked;
                return true;
            default:
                if ((wallet?.Coins ?? 0) == coinsBeforePurchase && waited < 4f) return true;
                var close = ui.storeUI is { ActiveInHierarchy: true } panel ? FindButton(panel, "CloseStoreBtn") : null;
                if (close != null) Press(close, ui.HideStoreUI);
                shopping = Shopping.Done;
                return true;
        }
    }

    /// <summary>The store's confirmation in the window: BUY while shopping, else CANCEL (it asked for nothing). True while it is up.</summary>
    private bool StoreAsks()
    {
        if (PlayerInput.TopCover is not { } cover || cover.SceneObject.GetComponent<PurchaseConfirmation>() is not { } sheet) return false;
        if (waited > 0.5f) AnswerStore(sheet);
        return true;
    }

    // Apart from the check above, so the frames that only look at the cover make no closure.
    private void AnswerStore(PurchaseConfirmation sheet)
    {
        bool buy = shopping == Shopping.PackAsked;
        var answer = FindButton(sheet.SceneObject, buy ? "BuyBtn" : "CancelBtn");
        if (answer != null) Press(answer, () => sheet.Answer(buy));
    }

    private static SceneObject? FindButton(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == name)?.SceneObject;

    /// <summary>
    /// True while an ad card covers the screen: the bot closes an interstitial once it may and otherwise waits for
    /// the video to run (nobody is there to skip it).
    /// </summary>
    private bool AdOnScreen()
    {
        if (PlayerInput.TopCover is not { Order: >= AdCards.SortOrder } cover) return false;
        if (waited > 0.5f) CloseAd(cover);
        return true;
    }

    // Apart from the check above, so the frames that only look at the cover make no closure.
    private void CloseAd(BackCover cover)
    {
        var close = cover.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == AdCards.CloseButton);
        if (close != null) Press(close.SceneObject, () => cover.SceneObject.GetComponent<AdCard>()?.Close());
    }

    private void Press(SceneObject button, Action fallback)
    {
        waited = 0;
        var rect = button.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null)
        {
            fallback();
            return;
        }
        var r = rect.WorldRect;
        Input.QueueTap(r.Center * canvas.ScaleFactor);
    }

    private void Drop(GameManager gm)
    {
        if (!PlayerController.CanDrop) return;
        CubeController? hanging = null, top = null;
        float topY = float.NegativeInfinity;
        var blocks = CubeController.InPlay;
        for (int i = 0; i < blocks.Count; i++)
        {
            var cube = blocks[i];
            if (!cube.Enabled || !cube.SceneObject.ActiveInHierarchy) continue;
            if (cube.isNewCube) hanging = cube;
            else if (!cube.fail && !cube.previous && cube.Transform.Position.Y > topY)
            {
                topY = cube.Transform.Position.Y;
                top = cube;
            }
        }
        if (hanging == null) return;
        if (top == null)
        {
            // The base block goes straight down onto the ground.
            Input.QueueTap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            return;
        }
        float width = hanging.GetBiasDistance(1f);
        if (hanging != aimedBlock)
        {
            aimedBlock = hanging;
            float spread = (1f - MathX.Clamp01(Skill)) * 1.1f;
            aim = (Roll() + Roll() - 1f) * spread * width;
            if (MissShare > 0 && Roll() < MissShare)
            {
                // Past the landing tolerance, short of the block's full width: it touches the top and slides off.
                float tolerance = hanging.GetBiasDistance(gm.FallBias);
                float side = Roll() < 0.5f ? -1f : 1f;
                aim = side * (tolerance + (0.1f + 0.75f * Roll()) * (width - tolerance));
            }
            lastError = float.NaN;
            hangingFor = 0;
            closest = float.PositiveInfinity;
            lastHangingX = float.NaN;
        }
        hangingFor += Time.DeltaTime;
        // The swaying top moves while the block falls (at 70 units a second): aim where it will be.
        float topX = top.Transform.Position.X;
        float topVelocity = top == trackedTop && Time.DeltaTime > 0 ? (topX - lastTopX) / Time.DeltaTime : 0f;
        trackedTop = top;
        lastTopX = topX;
        float fall = MathF.Max(0f, hanging.Transform.Position.Y - top.Transform.Position.Y - PlayerController.height) / 70f;
        // The tap takes effect next frame, when the hook has swung on a little.
        float hx = hanging.Transform.Position.X;
        float hookVelocity = float.IsNaN(lastHangingX) || Time.DeltaTime <= 0 ? 0f : (hx - lastHangingX) / Time.DeltaTime;
        lastHangingX = hx;
        float dt = Time.DeltaTime;
        float error = hx + hookVelocity * dt - (topX + topVelocity * (fall + dt) + aim);
        bool crossed = !float.IsNaN(lastError) && MathF.Sign(error) != MathF.Sign(lastError);
        lastError = error;
        closest = MathF.Min(closest, MathF.Abs(error));
        // A leaning or swaying top can stay out of the hook's reach: after a full sway, go at the closest approach.
        bool outOfReach = hangingFor > 7f && MathF.Abs(error) <= closest + width * 0.03f;
        // A person loses patience too: after a long wait the block goes whatever comes of it.
        bool tired = hangingFor > 20f;
        if (crossed || outOfReach || tired || MathF.Abs(error) < width * 0.01f) Input.QueueTap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
    }

    internal static void ResetStatics()
    {
        IsOn = false;
        Skill = 0.35f;
        MissShare = 0;
    }
}
