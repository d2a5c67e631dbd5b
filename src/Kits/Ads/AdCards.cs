using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Kits.Ads;

/// <summary>
/// How the local networks draw their ads in the window: full-screen cards on a canvas above everything the game
/// draws (its own overlays stand at 200), each a cover that takes every tap and the back key; and the banner, a
/// strip along one edge that leaves the rest of the screen usable. All of them outlive scene loads: an ad belongs
/// to the device, not to the scene beneath it.
/// </summary>
public static class AdCards
{
    public const int SortOrder = 300;

    /// <summary>Seconds before an interstitial offers its close button.</summary>
    public const float CloseDelay = 3f;

    /// <summary>Seconds a rewarded video runs before the reward is earned.</summary>
    public const float VideoSeconds = 5f;

    /// <summary>Seconds the "reward earned" moment stays before the card closes by itself.</summary>
    public const float EarnedSeconds = 0.8f;

    /// <summary>Height of the banner strip in reference units (a phone's banner on a 1080-wide screen).</summary>
    public const float BannerHeight = 160f;

    /// <summary>The interstitial's close button, shown after <see cref="CloseDelay"/>.</summary>
    public const string CloseButton = "CloseAdBtn";

    /// <summary>The rewarded video's skip button.</summary>
    public const string SkipButton = "SkipAdBtn";

    private static readonly Color Night = Color.FromHex("#120f26");
    private static readonly Color Gold = Color.FromHex("#ffc53d");
    private static readonly Color Dim = new(1, 1, 1, 0.7f);

    /// <summary>A full-screen card with a close button after <see cref="CloseDelay"/>; <paramref name="closed"/> runs when it goes.</summary>
    internal static AdCard Interstitial(AdCreative creative, bool testMode, Action closed)
    {
        var card = Card("InterstitialAd", creative, testMode);
        card.onClosed = _ => closed();
        var t = card.Transform;
        var badge = UiFactory.Image(t, "CloseCountdown", Place.At(Anchors.TopRight, -100, -100, 110, 110), new Color(1, 1, 1, 0.18f), cornerRadius: 55);
        card.countdown = UiFactory.Label(badge.Transform, "Seconds", "3", Place.At(Anchors.Middle, 0, 0, 110, 110), 56, Dim);
        var close = UiFactory.Button(t, CloseButton, "X", Place.At(Anchors.TopRight, -100, -100, 110, 110), new Color(1, 1, 1, 0.28f), card.Close);
        close.SceneObject.SetActive(false);
        card.closeButton = close.SceneObject;
        card.countdownBadge = badge.SceneObject;
        return card;
    }

    /// <summary>
    /// A full-screen video card: a progress bar that fills in <see cref="VideoSeconds"/> and a skip button.
    /// <paramref name="earned"/> runs when the bar is full; <paramref name="closed"/> hears whether it was.
    /// </summary>
    internal static AdCard Rewarded(AdCreative creative, bool testMode, Action earned, Action<bool> closed)
    {
        var card = Card("RewardedAd", creative, testMode);
        card.rewarded = true;
        card.onEarned = earned;
        card.onClosed = closed;
        var t = card.Transform;
        UiFactory.Button(t, SkipButton, "SKIP", Place.At(Anchors.TopRight, -150, -100, 230, 100), new Color(1, 1, 1, 0.28f), card.Close);
        var track = UiFactory.Image(t, "Progress", Place.At(Anchors.Bottom, 0, 150, 900, 34), new Color(1, 1, 1, 0.18f), cornerRadius: 17);
        var fill = new SceneObject("Fill", track.Transform).AddComponent<UIRect>();
        fill.AnchorMin = new Vector2(0, 0);
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = new Vector2(0, 0);
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = creative.Accent;
        fillImage.CornerRadius = 17;
        fillImage.RaycastTarget = false;
        card.progress = fill;
        card.progressWidth = 900;
        card.progressText = UiFactory.Label(t, "ProgressText", RewardText(VideoSeconds), Place.At(Anchors.Bottom, 0, 225, 900, 70), 44, Dim);
        return card;
    }

    /// <summary>The banner strip along the bottom (or top) edge; built hidden.</summary>
    internal static SceneObject Banner(AdCreative creative, AdPosition position, bool testMode)
    {
        var canvas = UiFactory.Canvas("BannerAd", SortOrder);
        canvas.SceneObject.DontDestroyOnLoad();
        var strip = new SceneObject("Strip", canvas.Transform).AddComponent<UIRect>();
        bool top = position == AdPosition.Top;
        strip.AnchorMin = new Vector2(0, top ? 1 : 0);
        strip.AnchorMax = new Vector2(1, top ? 1 : 0);
        strip.Pivot = new Vector2(0.5f, top ? 1 : 0);
        strip.AnchoredPosition = Vector2.Zero;
        strip.SizeDelta = new Vector2(0, BannerHeight);
        // The strip takes the taps that land on it, as a banner does; the rest of the screen stays usable.
        strip.SceneObject.AddComponent<Image>().Color = Night;
        var s = strip.Transform;
        var line = UiFactory.Image(s, "Accent", Place.At(new Vector2(0.5f, top ? 0 : 1), 0, 0, 1080, 8), creative.Accent);
        line.RaycastTarget = false;
        if (creative.Front != null)
        {
            var icon = UiFactory.Image(s, "Icon", Place.At(Anchors.Middle, -420, 0, 110, 110), Color.White, creative.Front);
            icon.RaycastTarget = false;
        }
        var brand = UiFactory.Label(s, "Brand", creative.Brand, Place.At(Anchors.Middle, -90, 28, 520, 60), 44, Color.White, TextAlign.MiddleLeft);
        brand.Bold = true;
        brand.RichText = false;
        var text = UiFactory.Label(s, "Headline", Join(creative.Name, creative.Price), Place.At(Anchors.Middle, -90, -30, 520, 50), 34, Dim, TextAlign.MiddleLeft);
        text.RichText = false;
        var tag = UiFactory.Label(s, "AdTag", testMode ? "TEST AD" : "AD", Place.At(Anchors.Middle, 420, 0, 200, 60), 34, Gold);
        tag.Bold = true;
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    internal static string RewardText(float secondsLeft) =>
        "Reward in " + ((int)MathF.Ceiling(secondsLeft)).ToString(CultureInfo.InvariantCulture) + " s";

    private static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + "  ·  " + b;

    /// <summary>The card every full-screen ad shares: the house ad with its turning block on a pedestal.</summary>
    private static AdCard Card(string name, AdCreative creative, bool testMode)
    {
        var canvas = UiFactory.Canvas(name, SortOrder);
        canvas.SceneObject.DontDestroyOnLoad();
        var root = canvas.Transform;
        // Opaque and a raycast target: nothing beneath sees a tap while the ad is up.
        UiFactory.Backdrop(root, "Backdrop", Night);
        var glow = UiFactory.Image(root, "Glow", Place.At(new Vector2(0.5f, 0.55f), 0, 0, 940, 940), creative.Accent.WithAlpha(0.22f), cornerRadius: 470);
        glow.RaycastTarget = false;

        var tag = UiFactory.Image(root, "AdTag", Place.At(Anchors.TopLeft, 130, -100, 200, 76), new Color(1, 1, 1, 0.85f), cornerRadius: 20);
        UiFactory.Label(tag.Transform, "AdTagText", testMode ? "TEST AD" : "AD", Place.At(Anchors.Middle, 0, 0, 200, 76), 38, Night).Bold = true;

        var brand = UiFactory.Label(root, "Brand", creative.Brand, Place.At(new Vector2(0.5f, 0.85f), 0, 0, 1000, 170), 150, Color.White);
        brand.Bold = true;
        brand.RichText = false;
        var headline = UiFactory.Label(root, "Headline", creative.Headline, Place.At(new Vector2(0.5f, 0.775f), 0, 0, 1000, 100), 64, creative.Accent);
        headline.RichText = false;

        var pedestal = UiFactory.Image(root, "Pedestal", Place.At(new Vector2(0.5f, 0.385f), 0, 0, 560, 120), creative.Accent.WithAlpha(0.75f), cornerRadius: 60);
        pedestal.RaycastTarget = false;
        var top = UiFactory.Image(root, "PedestalTop", Place.At(new Vector2(0.5f, 0.395f), 0, 0, 500, 70), Color.Lerp(creative.Accent, Color.White, 0.35f), cornerRadius: 35);
        top.RaycastTarget = false;
        if (creative.Front != null)
        {
            var block = UiFactory.Rect(root, "Block", Place.At(new Vector2(0.5f, 0.395f), 0, 210, 380, 380));
            block.SceneObject.AddComponent<TurningBlock>().Build(creative.Front, creative.Side ?? creative.Front);
        }

        var title = UiFactory.Label(root, "Name", creative.Name, Place.At(new Vector2(0.5f, 0.29f), 0, 0, 1000, 110), 84, Color.White);
        title.Bold = true;
        title.RichText = false;
        var price = UiFactory.Label(root, "Price", creative.Price, Place.At(new Vector2(0.5f, 0.235f), 0, 0, 1000, 80), 60, Gold);
        price.RichText = false;

        var card = canvas.SceneObject.AddComponent<AdCard>();
        var cover = canvas.SceneObject.AddComponent<BackCover>();
        cover.Order = SortOrder;
        cover.OnBack = card.Close;
        return card;
    }
}

/// <summary>
/// A running full-screen ad: counts its own time (game time), offers the close button, fills the progress bar,
/// and reports once how it went. The back key closes it as its close or skip button would.
/// </summary>
public sealed class AdCard : Component
{
    internal bool rewarded;
    internal Action? onEarned;
    internal Action<bool>? onClosed;
    internal SceneObject? closeButton;
    internal SceneObject? countdownBadge;
    internal Label? countdown;
    internal UIRect? progress;
    internal float progressWidth;
    internal Label? progressText;

    private float elapsed;
    private bool done;
    private int shownSeconds = -1;

    /// <summary>Seconds the ad has been on screen.</summary>
    public float Elapsed => elapsed;

    /// <summary>True once a rewarded video has run to its end.</summary>
    public bool Earned { get; private set; }

    /// <summary>Whether the interstitial's close button is offered yet.</summary>
    public bool CanClose => closeButton is { ActiveSelf: true };

    /// <summary>The close (or skip) button, and the back key: a video not yet at its end is skipped.</summary>
    public void Close()
    {
        if (done) return;
        done = true;
        SceneObject.Destroy(SceneObject);
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke(Earned);
    }

    protected override void Update()
    {
        if (done) return;
        elapsed += Time.DeltaTime;
        if (rewarded) Play();
        else Count();
    }

    private void Count()
    {
        if (CanClose) return;
        float left = AdCards.CloseDelay - elapsed;
        if (left <= 0)
        {
            countdownBadge?.SetActive(false);
            closeButton?.SetActive(true);
            return;
        }
        ShowSeconds(countdown, left);
    }

    private void Play()
    {
        float t = MathX.Clamp01(elapsed / AdCards.VideoSeconds);
        if (progress != null) progress.SizeDelta = new Vector2(progressWidth * t, 0);
        if (!Earned)
        {
            if (t < 1f)
            {
                ShowSeconds(progressText, AdCards.VideoSeconds - elapsed);
                return;
            }
            Earned = true;
            if (progressText != null) progressText.Text = "Reward earned!";
            onEarned?.Invoke();
        }
        if (elapsed >= AdCards.VideoSeconds + AdCards.EarnedSeconds) Close();
    }

    // Writes a countdown only when its whole second changes, so a steady frame makes no new text.
    private void ShowSeconds(Label? label, float left)
    {
        int s = (int)MathF.Ceiling(left);
        if (label == null || s == shownSeconds) return;
        shownSeconds = s;
        label.Text = rewarded ? AdCards.RewardText(left) : s.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A block turning about its upright axis: four side faces, each drawn as wide as it faces the viewer.</summary>
internal sealed class TurningBlock : Component
{
    public const float DegreesPerSecond = 60f;

    private readonly Image[] faces = new Image[4];
    private float angle = 25f;

    public void Build(Sprite front, Sprite side)
    {
        for (int k = 0; k < faces.Length; k++)
        {
            var face = UiFactory.Image(Transform, "Face" + k, Place.At(Anchors.Middle, 0, 0, 10, 10), Color.White, k == 0 ? front : side);
            face.RaycastTarget = false;
            faces[k] = face;
        }
        Turn();
    }

    protected override void Update()
    {
        angle = (angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        Turn();
    }

    private void Turn()
    {
        var size = GetComponent<UIRect>()?.SizeDelta ?? new Vector2(380, 380);
        float half = size.X / 2;
        for (int k = 0; k < faces.Length; k++)
        {
            float phi = (angle + 90f * k) * MathF.PI / 180f;
            float facing = MathF.Cos(phi);
            var face = faces[k];
            if (face == null) continue;
            bool shown = facing > 0.01f;
            if (face.Enabled != shown) face.Enabled = shown;
            if (!shown) continue;
            var rect = face.SceneObject.GetComponent<UIRect>()!;
            rect.SizeDelta = new Vector2(size.X * facing, size.Y);
            rect.AnchoredPosition = new Vector2(half * MathF.Sin(phi), 0);
            // Faces turned away from the light are a little darker.
            float light = 0.7f + 0.3f * facing;
            face.Color = new Color(light, light, light, 1f);
        }
    }
}
