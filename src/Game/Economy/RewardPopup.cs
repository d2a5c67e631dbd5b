using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Marlow;

/// <summary>
/// Builds the daily reward pop-up under a canvas: a dimmed backdrop, a panel with the gift box, the rays and
/// the result (a coin and the counted amount, popped by its animator's "Reward" trigger), the coins-for-video
/// button and a close button. It starts hidden; the lobby shows it and calls <see cref="RewardUIController.Reward"/>.
/// </summary>
public static class RewardPopup
{
    private static Sprite? giftSprite;
    private static Sprite? raysSprite;

    /// <summary>The pop-up's controller; <paramref name="onWatchAd"/> is the coins-for-video button's action.</summary>
    public static RewardUIController Build(Transform canvas, Action? onWatchAd = null)
    {
        var backdrop = UiFactory.Backdrop(canvas, "Popup_Reward", new Color(0.04f, 0.05f, 0.1f, 0.72f));
        var root = backdrop.SceneObject;
        var popup = root.AddComponent<RewardUIController>();
        // Over the lobby: the back key closes the pop-up and goes no further.
        var cover = root.AddComponent<BackCover>();
        cover.OnBack = popup.Close;

        var panel = UiFactory.Image(root.Transform, "Panel", Place.At(Anchors.Middle, 0, 40, 860, 1080), Color.FromHex("#2B3150"), cornerRadius: 60);
        var title = UiFactory.Label(panel.Transform, "Title", "Daily Reward", Place.At(Anchors.Top, 0, -110, 760, 120), 84, Color.FromHex("#FFD45C"));
        title.Bold = true;

        var rays = UiFactory.Image(panel.Transform, "Sunburst", Place.At(Anchors.Middle, 0, 60, 820, 820), new Color(1f, 0.86f, 0.35f, 0.55f), RaysSprite());
        rays.RaycastTarget = false;
        rays.SceneObject.AddComponent<Spin>();
        popup.sunburst = rays.SceneObject;

        var box = UiFactory.Image(panel.Transform, "GiftBox", Place.At(Anchors.Middle, 0, 60, 360, 360), Color.White, GiftSprite());
        box.RaycastTarget = false;
        popup.animatedGiftBox = box.Transform;

        var result = UiFactory.Rect(panel.Transform, "Reward", Place.At(Anchors.Middle, 0, 60, 640, 320));
        var coin = UiFactory.Image(result.Transform, "Coin", Place.At(Anchors.Middle, -170, 0, 190, 190), Color.FromHex("#FFC83D"), cornerRadius: 95);
        coin.RaycastTarget = false;
        var inner = UiFactory.Image(coin.Transform, "Face", Place.At(Anchors.Middle, 0, 0, 130, 130), Color.FromHex("#F2A516"), cornerRadius: 65);
        inner.RaycastTarget = false;
        var amount = UiFactory.Label(result.Transform, "RewardText", "", Place.At(Anchors.Middle, 140, 0, 380, 220), 150, Color.White, TextAlign.MiddleLeft);
        amount.Bold = true;
        popup.rewardText = amount;
        popup.reward = result.SceneObject;
        var animator = result.SceneObject.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Reward", AnimationClip.ScalePop("RewardPop", 0.35f, 1.35f, 0.6f));
        controller.AddTransition(AnimatorController.AnyState, "Reward", trigger: "Reward", canTransitionToSelf: true);
        controller.AddTransition("Reward", "Idle", exitTime: 1f);
        controller.DefaultState = "Idle";
        animator.Controller = controller;

        var watch = UiFactory.Button(panel.Transform, "WatchRewardedAdBtn2", "Watch a video: +50 coins", Place.At(Anchors.Bottom, 0, 250, 700, 130), Color.FromHex("#1f7a4a"), onWatchAd); // dark enough for its white caption
        popup.watchRewardedAdBtn2 = watch.SceneObject;
        UiFactory.Button(panel.Transform, "Close", "Close", Place.At(Anchors.Bottom, 0, 100, 380, 110), Color.FromHex("#5B6585"), popup.Close);

        result.SceneObject.SetActive(false);
        rays.SceneObject.SetActive(false);
        watch.SceneObject.SetActive(false);
        root.SetActive(false);
        return popup;
    }

    /// <summary>Shows the pop-up and starts the reward animation for <paramref name="amount"/> coins.</summary>
    public static void Open(RewardUIController popup, int amount)
    {
        if (popup.isRewarding) return;
        popup.SceneObject.SetActive(true);
        popup.watchRewardedAdBtn2?.SetActive(false);
        popup.Reward(amount);
    }

    /// <summary>A red present with a gold ribbon and bow, drawn once (whichever thread draws it first).</summary>
    internal static Sprite GiftSprite() => LazyInitializer.EnsureInitialized(ref giftSprite, PaintGift);

    private static Sprite PaintGift()
    {
        const int n = 128;
        var tex = new Texture2D(n, n) { Name = "GiftBox" };
        var clear = new Color32(0, 0, 0, 0);
        var red = new Color32(226, 62, 72);
        var dark = new Color32(178, 38, 52);
        var gold = new Color32(255, 208, 74);
        var goldDark = new Color32(222, 160, 30);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var c = clear;
                bool body = x is >= 14 and < 114 && y is >= 8 and < 80;
                bool lid = x is >= 6 and < 122 && y is >= 80 and < 100;
                bool ribbon = Math.Abs(x - 64) < 9;
                if (body) c = ribbon ? gold : (y > 72 ? dark : red);
                if (lid) c = ribbon ? goldDark : dark;
                // Two loops of the bow above the lid.
                float lx = (x - 44) / 20f, ly = (y - 110) / 11f, rx = (x - 84) / 20f;
                if (y >= 100 && (lx * lx + ly * ly <= 1f || rx * rx + ly * ly <= 1f)) c = (lx * lx + ly * ly <= 0.3f || rx * rx + ly * ly <= 0.3f) ? goldDark : gold;
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return new Sprite(tex) { Name = "GiftBox" };
    }

    /// <summary>Sixteen soft rays fading out from the centre, drawn once (whichever thread draws it first).</summary>
    internal static Sprite RaysSprite() => LazyInitializer.EnsureInitialized(ref raysSprite, PaintRays);

    private static Sprite PaintRays()
    {
        const int n = 256;
        var tex = new Texture2D(n, n) { Name = "Sunburst" };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                float a = MathF.Atan2(dy, dx);
                float ray = MathF.Max(0, MathF.Cos(a * 16)) > 0.35f ? 1f : 0f;
                float alpha = r >= 1f ? 0 : (ray * 0.85f + 0.15f) * (1f - r) * MathF.Min(1f, r * 6f + 0.3f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(Math.Clamp(alpha, 0f, 1f) * 255)));
            }
        }
        tex.Apply();
        return new Sprite(tex) { Name = "Sunburst" };
    }

    /// <summary>Turns the rays slowly while they show.</summary>
    private sealed class Spin : Component
    {
        public float degreesPerSecond = 20f;

        protected override void Update() => Transform.Rotate(new Vector3(0, 0, degreesPerSecond * Time.DeltaTime));
    }
}
