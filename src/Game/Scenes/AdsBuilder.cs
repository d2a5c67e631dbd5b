using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Kits.Ads;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// Builds the ad side of the game scene: the mediation with its two network adapters (their ids from the
/// settings), the revive card's video button and the game-over screen's coins-for-video button.
/// </summary>
public static class AdsBuilder
{
    /// <summary>The revive card's button that revives after a video.</summary>
    public const string ReviveVideoButton = "WatchReviveAdBtn";

    /// <summary>The scene object of the mediation and both adapters (the screens' <see cref="UIManager.ads_manager"/>).</summary>
    public static SceneObject BuildManager(World world)
    {
        var o = world.Create("AdsManager");
        o.AddComponent<AdsManager>();
        var admob = o.AddComponent<AdmobController>();
        // The banner shows with the settings panel.
        admob.useBanner = true;
        admob.bannerPosition = AdPosition.Bottom;
        admob.androidID = Setting("admobAppId");
        admob.androidBanner = Setting("admobBannerUnit");
        admob.androidInters = Setting("admobInterstitialUnit");
        admob.androidVideo = Setting("admobRewardedUnit");
        admob.iosID = Setting("admobIosAppId");
        admob.iosBanner = Setting("admobIosBannerUnit");
        admob.iosInters = Setting("admobIosInterstitialUnit");
        admob.iosVideo = Setting("admobIosRewardedUnit");
        var video = o.AddComponent<VideoAds>();
        video.VIDEO_ANDROID_ID = Setting("videoAdsGameId");
        video.VIDEO_IOS_ID = Setting("videoAdsIosGameId");
        video.isTestMode = false;
        return o;
    }

    private static string Setting(string name) => GameSettings.Get(name) ?? "";

    /// <summary>The revive card's "watch a video" button, above the coin revive.</summary>
    public static Button ReviveVideo(UIManager ui, Transform card)
    {
        var button = Button(card, ReviveVideoButton, "", Place.At(new Vector2(0.5f, 0.45f), 0, 0, 620, 160), Mint, ui.WatchReviveAd);
        Caption(button.Transform, "WATCH VIDEO", new Vector2(0.37f, 0.5f), 52);
        var hearts = Node(button.Transform, "Hearts", Place.At(new Vector2(0.83f, 0.5f), 0, 0, 130, 80));
        for (int i = 0; i < 2; i++)
        {
            var heart = Node(hearts.Transform, "Heart", Place.At(new Vector2(0.25f + i * 0.5f, 0.5f), 0, 0, 60, 60)).AddComponent<Image>();
            heart.Sprite = IconArt.Heart;
            heart.RaycastTarget = false;
        }
        return button;
    }

    /// <summary>The game-over card's coins-for-video button (<see cref="UIManager.watchRewardedAdBtn"/>), built hidden in <paramref name="slot"/>.</summary>
    public static void GameOverVideo(UIManager ui, Transform slot)
    {
        var button = Button(slot, "WatchRewardedAdBtn", "", Place.At(Anchors.Middle, 0, 0, 620, 120), Mint, ui.WatchRewardedAd);
        Caption(button.Transform, "WATCH VIDEO", new Vector2(0.35f, 0.5f), 52);
        var coin = Node(button.Transform, "Coin", Place.At(new Vector2(0.72f, 0.5f), 0, 0, 70, 70)).AddComponent<Image>();
        coin.Sprite = IconArt.Coin;
        coin.RaycastTarget = false;
        Caption(button.Transform, "+50", new Vector2(0.87f, 0.5f), 56);

        var animator = button.SceneObject.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Active", AnimationClip.Pulse("Active", 0.95f, 1.06f, 0.9f));
        controller.AddTransition(AnimatorController.AnyState, "Active", trigger: "activate");
        animator.Controller = controller;

        button.SceneObject.SetActive(false);
        ui.watchRewardedAdBtn = button.SceneObject;
    }

    private static void Caption(Transform button, string text, Vector2 anchor, float size)
    {
        var label = Text(button, button.SceneObject.Name + "Caption", text, size, new Place(anchor, Vector2.Zero, new Vector2(360, 120)), Ink);
        label.RaycastTarget = false;
        label.Effect = TextEffect.None;
    }
}
