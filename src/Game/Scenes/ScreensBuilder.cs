using System.Numerics;
using Engine;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>Builds the screens of the game scene and hands every object to the <see cref="UIManager"/>.</summary>
public static class ScreensBuilder
{

    /// <summary>
    /// Under the main screens (1): what the round says in the world (the landing words, the coins a landing paid),
    /// so every card and panel opened over the round stands over it.
    /// </summary>
    public const int RoundWordsSortOrder = 0;

    /// <summary>Above the main screens (1) and the pop-ups (10), below the loading cover (50).</summary>
    public const int WarningSortOrder = 20;

    /// <summary>The round's score: its font size and its box on the 1080 × 1920 canvas, under the player's chip.</summary>
    public const float ScoreFontSize = 170;

    public static readonly Vector2 ScoreBox = new(380, 180);

    public static UIManager Build(World world, GameManager gm, PlayerController crane, MoveSample drift)
    {
        var root = world.Create("UIManager");
        var ui = root.AddComponent<UIManager>();
        ui.Player = crane.SceneObject;
        ui.cam_idle = drift;

        var main = world.Create("MainCanvas");
        main.AddComponent<Canvas>().SortOrder = 1;
        ui.mainCanvas = main;
        var m = main.Transform;

        BuildHeader(ui, m);
        BuildLobby(ui, m);
        BuildSocialStrip(ui, m);
        BuildMenu(ui, m);
        BuildDailyReward(ui, m);
        BuildRound(world, ui, m);
        BuildRevive(ui, m);
        BuildGameOver(ui, m);
        BuildExit(ui, m);
        var settings = SettingsScreen.Build(ui, m);
        Button(settings.LoginRow.Transform, "LoginMenuBtn", "LOGIN MENU", Place.At(Anchors.Middle, 0, 0, 520, 120), UiKit.Sky, () => ui.SceneObject.World?.LoadScene(LoginMenuScene.BuildIndex), 56);
        ShareScreen.Build(ui, m);
        StoreScreen.Build(ui, m);
        BuildPopups(world, ui);
        BuildLoading(world, ui);
        SaveNoticeView.Build(world);
        return ui;
    }

    private static void BuildHeader(UIManager ui, Transform parent)
    {
        var header = Node(parent, "Header", Place.At(Anchors.Top, 0, -90, 1080, 180));
        ui.header = header;
        var coins = Panel(header.Transform, "CoinPill", Place.At(Anchors.Right, -200, 0, 330, 110), Shade, 55);
        var icon = Node(coins.Transform, "CoinIcon", Place.At(Anchors.Left, 60, 0, 86, 86)).AddComponent<Image>();
        icon.Sprite = IconArt.Coin;
        ui.coinText = Text(coins.Transform, "CoinText", "0", 64, Place.At(Anchors.Middle, 40, 0, 220, 100), Gold, align: TextAlign.MiddleRight);

        var best = Panel(header.Transform, "BestPill", Place.At(Anchors.Left, 200, 0, 330, 110), Shade, 55);
        Text(best.Transform, "BestCaption", "BEST", 40, Place.At(Anchors.Left, 80, 0, 120, 80), new Color(1, 1, 1, 0.75f));
        ui.bestScore = Text(best.Transform, "BestScore", "0", 64, Place.At(Anchors.Middle, 50, 0, 200, 100), Cream, align: TextAlign.MiddleRight);
    }

    private static void BuildLobby(UIManager ui, Transform parent)
    {
        var title = Text(parent, "Title", "ZEPHRA", 230, Place.At(new Vector2(0.5f, 0.76f), 0, 0, 1000, 280), Cream);
        title.Effect = TextEffect.Outline;
        title.EffectColor = new Color(0.17f, 0.13f, 0.35f, 0.9f);
        ui.title = title.SceneObject;
        var tagline = Text(parent, "TitleEffect", "stack the sky", 64, Place.At(new Vector2(0.5f, 0.69f), 0, 0, 900, 100), Gold);
        // Outlined like the title: gold alone is lost against the pale sky.
        tagline.Effect = TextEffect.Outline;
        tagline.EffectColor = title.EffectColor;
        ui.titleEffect = tagline.SceneObject;
        Pulse(tagline.SceneObject);

        var play = Button(parent, "PlayBtn", "PLAY", Place.At(new Vector2(0.5f, 0.27f), 0, 0, 560, 210), Mint, ui.StartGame, 110);
        ui.playBtn = play.SceneObject;
        Pulse(play.SceneObject);

        // Today's tower, under PLAY: the day on the left, the player's best of the day on the right.
        var daily = Button(parent, "DailyBtn", "", Place.At(new Vector2(0.5f, 0.186f), 0, 0, 640, 104), Gold, ui.StartDaily);
        ui.dailyBtn = daily.SceneObject;
        ui.dailyCaption = Text(daily.Transform, "DailyCaption", "DAILY", 50, Place.At(Anchors.Left, 200, 0, 340, 90), UiKit.CaptionOn(Gold));
        ui.dailyCaption.RaycastTarget = false;
        ui.dailyCaption.ShrinkToFit = true;
        ui.dailyBest = Text(daily.Transform, "DailyBest", "", 36, Place.At(Anchors.Right, -135, 0, 230, 80), UiKit.CaptionOn(Gold), bold: false);
        ui.dailyBest.RaycastTarget = false;
        ui.dailyBest.ShrinkToFit = true;
        foreach (var label in new[] { ui.dailyCaption, ui.dailyBest })
            if (label.Color == UiKit.Ink) label.Effect = TextEffect.None;
        ui.ShowDaily();
    }

    /// <summary>The player's profile under the header and the three-line ranking above the play button.</summary>
    private static void BuildSocialStrip(UIManager ui, Transform parent)
    {
        var profile = Panel(parent, "Profile", Place.At(Anchors.TopLeft, 250, -250, 420, 120), Shade, 60);
        var avatar = Node(profile.Transform, "ProfileImage", Place.At(Anchors.Left, 62, 0, 100, 100)).AddComponent<Image>();
        avatar.Sprite = SocialArt.NoProfile;
        avatar.CornerRadius = 50;
        avatar.RaycastTarget = false;
        ui._profileImage = avatar;
        ui._nameText = Text(profile.Transform, "NameText", "Guest", 46, Place.At(Anchors.Left, 265, 0, 280, 90), Cream, align: TextAlign.MiddleLeft);
        ui._nameText.ShrinkToFit = true;
        ui.profile = profile.SceneObject;

        var ranking = Panel(parent, "Ranking", Place.At(Anchors.Middle, 0, 0, 660, 270), Shade, 48);
        Text(ranking.Transform, "RankingTitle", "TOP BUILDERS", 44, Place.At(Anchors.Top, 0, -42, 600, 60), Gold);
        var empty = Text(ranking.Transform, "RankingEmpty", "No best scores posted yet", 40, Place.At(new Vector2(0.5f, 0.45f), 0, 0, 600, 80), new Color(1, 1, 1, 0.7f), bold: false);
        ui.rankingEmpty = empty.SceneObject;
        var rows = new List<LeaderboardEntry2>();
        for (int i = 0; i < 3; i++)
        {
            var row = Node(ranking.Transform, "Rank" + (i + 1), Place.At(Anchors.Top, -200 + i * 200, -165, 180, 180));
            var entry = row.AddComponent<LeaderboardEntry2>();
            var picture = Node(row.Transform, "Picture", Place.At(Anchors.Middle, 0, 10, 120, 120)).AddComponent<Image>();
            picture.Sprite = SocialArt.NoProfile;
            picture.CornerRadius = 60;
            entry.userPictureImage = picture;
            var flag = Node(row.Transform, "Flag", Place.At(Anchors.Middle, 52, -52, 72, 48)).AddComponent<Image>();
            flag.Enabled = false;
            entry.userPositionCountry = flag;
            var medals = new Image[3];
            for (int place = 1; place <= 3; place++)
            {
                var medal = Node(row.Transform, "Medal" + place, Place.At(Anchors.Middle, -52, 52, 64, 64)).AddComponent<Image>();
                medal.Sprite = SocialArt.Medal(place);
                medal.Enabled = false;
                medals[place - 1] = medal;
            }
            entry.userfirst = medals[0];
            entry.usersecond = medals[1];
            entry.userthird = medals[2];
            row.SetActive(false);
            rows.Add(entry);
        }
        ui.ranking_pos = rows.ToArray();
        ui.ranking = ranking.SceneObject;
    }

    /// <summary>The lobby's menu: characters, leaderboard, achievements and settings, and the small link buttons.</summary>
    private static void BuildMenu(UIManager ui, Transform parent)
    {
        var menu = Node(parent, "MenuButtons", Place.At(new Vector2(0.5f, 0.1f), 0, 0, 1000, 220));
        ui.menuButtons = menu;
        IconButton("CharactersBtn", menu.Transform, new Vector2(0.125f, 0.5f), "BLOCKS", null, Coral, ui.ShowCharacterSelectionScene, BlockIcon());
        ui.leaderboardBtn = IconButton("LeaderboardBtn", menu.Transform, new Vector2(0.375f, 0.5f), "RANKS", IconArt.Trophy, UiKit.Sky, ui.ShowLeaderboardUI).SceneObject;
        ui.achievementBtn = IconButton("AchievementBtn", menu.Transform, new Vector2(0.625f, 0.5f), "AWARDS", IconArt.Star, Mint, ui.ShowAchievementsUI).SceneObject;
        IconButton("SettingsBtn", menu.Transform, new Vector2(0.875f, 0.5f), "SETTINGS", IconArt.Gear, Muted, ui.ShowSettingsUI);
        // Over PLAY (the daily tower has the place under it): it comes and goes with the menu, and only when a round
        // is kept to watch.
        var replay = Button(menu.Transform, "ReplayBtn", "REPLAY", Place.At(Anchors.Top, 0, 408, 300, 84), new Color(0.17f, 0.13f, 0.3f, 0.85f), ui.WatchBestReplay, 40);
        replay.SceneObject.SetActive(false);
        ui.replayBtn = replay.SceneObject;

        // Small round links along the left edge.
        ui.rateButton = SmallButton("RateBtn", parent, new Vector2(0, 0.43f), "RATE", ui.RateAppFirst).SceneObject;
        ui.tessalyBtn = SmallButton("MoreGamesBtn", parent, new Vector2(0, 0.36f), "MORE", ui.LinkTessaly).SceneObject;
        ui.facebookBtn = SmallButton("FacebookBtn", parent, new Vector2(0, 0.29f), "LIKE", ui.LinkFaceBook).SceneObject;
        ui.shareOutBtn = SmallButton("ShareOutBtn", parent, new Vector2(0, 0.22f), "SHARE", ui.Share).SceneObject;
        ui.shareBtn = SmallButton("ShareBtn", parent, new Vector2(1, 0.2f), "SHARE", ui.ShowShareUI, right: true).SceneObject;
    }

    /// <summary>A square menu button: its icon above, its caption inside at the foot, in the colour that reads on the button.</summary>
    private static Button IconButton(string name, Transform parent, Vector2 anchor, string caption, Sprite? icon, Color color, Action onClick, SceneObject? custom = null)
    {
        var button = Button(parent, name, "", Place.At(anchor, 0, 0, 220, 220), color, onClick);
        if (icon != null)
        {
            var img = Node(button.Transform, "Icon", Place.At(Anchors.Middle, 0, 22, 116, 116)).AddComponent<Image>();
            img.Sprite = icon;
            img.RaycastTarget = false;
        }
        if (custom != null)
        {
            custom.Transform.SetParent(button.Transform, false);
            custom.GetComponent<UIRect>()?.Place(Place.At(Anchors.Middle, 0, 22, 110, 110));
        }
        var label = Text(button.Transform, name + "Caption", caption, 34, Place.At(Anchors.Bottom, 0, 36, 210, 50), Cream);
        label.RaycastTarget = false;
        label.ShrinkToFit = true;
        CaptionFor(label, color);
        return button;
    }

    private static Button SmallButton(string name, Transform parent, Vector2 anchor, string caption, Action onClick, bool right = false)
    {
        // Nearly opaque: the caption must read over the bright sky and the pale ground alike.
        var b = Button(parent, name, caption, Place.At(anchor, right ? -100 : 100, 0, 150, 96), new Color(0.17f, 0.13f, 0.3f, 0.85f), onClick, 34);
        return b;
    }

    /// <summary>A tiny storey of the selected character, for the characters button.</summary>
    private static SceneObject BlockIcon()
    {
        var o = new SceneObject("Icon");
        o.AddComponent<UIRect>().Place(Place.At(Anchors.Middle, 0, 0, 110, 110));
        var img = o.AddComponent<Image>();
        img.CornerRadius = 16;
        img.RaycastTarget = false;
        o.AddComponent<SelectedCharacterIcon>();
        return o;
    }

    /// <summary>The daily reward button: a gift with the time left, glowing when a reward is ready.</summary>
    private static void BuildDailyReward(UIManager ui, Transform parent)
    {
        // A holder with the glow first, then the face, so the glow is drawn behind the button and hides with it.
        // Far enough in from the edge that the glow, at the top of its pulse, stays whole on the screen.
        var holder = Node(parent, "DailyRewardBtn", Place.At(new Vector2(1, 0.34f), -150, 0, 250, 250));
        var glow = Node(holder.Transform, "DailyRewardImage1", Place.At(Anchors.Middle, 0, 0, 250, 250)).AddComponent<Image>();
        glow.Color = new Color(1f, 0.85f, 0.3f, 0.45f);
        glow.CornerRadius = 125;
        glow.RaycastTarget = false;
        var button = Button(holder.Transform, "Face", "", Place.At(Anchors.Middle, 0, 0, 190, 190), UiKit.Sky, ui.GrabDailyReward);
        var icon = Node(button.Transform, "Icon", Place.At(Anchors.Middle, 0, 16, 110, 110)).AddComponent<Image>();
        icon.Sprite = IconArt.Gift;
        icon.RaycastTarget = false;
        var dot = Node(button.Transform, "DailyRewardImage2", Place.At(Anchors.TopRight, -26, -26, 44, 44)).AddComponent<Image>();
        dot.Color = Gold;
        dot.CornerRadius = 22;
        dot.RaycastTarget = false;
        var caption = Text(button.Transform, "DailyRewardText", "", 40, Place.At(Anchors.Bottom, 0, 30, 180, 50), Cream);
        caption.RaycastTarget = false;

        var animator = holder.AddComponent<Engine.Animation.Animator>();
        var controller = new Engine.Animation.AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Active", Engine.Animation.AnimationClip.Pulse("Active", 0.94f, 1.08f, 0.9f));
        controller.AddTransition(Engine.Animation.AnimatorController.AnyState, "Active", trigger: "activate");
        controller.AddTransition(Engine.Animation.AnimatorController.AnyState, "Idle", trigger: "deactivate");
        animator.Controller = controller;

        ui.dailyRewardBtn = holder;
        ui.dailyRewardBtnText = caption;
        ui.dailyRewardImage1 = glow.SceneObject;
        ui.dailyRewardImage2 = dot.SceneObject;
    }

    /// <summary>The pop-ups over the main screen: the reward, the online leaderboard.</summary>
    private static void BuildPopups(World world, UIManager ui)
    {
        var top = world.Create("PopupCanvas");
        top.AddComponent<Canvas>().SortOrder = 10;
        var reward = RewardPopup.Build(top.Transform, ui.WatchRewardedAd2);
        reward.SceneObject.SetActive(false);
        ui.watchRewardedAdBtn2 = reward.watchRewardedAdBtn2;
        ui.rewardUI = reward.SceneObject;
        var board = LeaderboardScreen.Build(top.Transform, ui.HideLeaderboardUI);
        board.Root.SetActive(false);
        ui.leaderboardUI = board.Root;
    }

    private static void BuildRound(World world, UIManager ui, Transform parent)
    {
        // Under the player's chip, on the left, and above the highest the hanging block comes: the crane's top bobs
        // through the middle of the top of the screen and its rope and the hanging block swing there, so a score
        // there would hide them (or they it) once it has three digits. Longer scores shrink to the box.
        var score = Text(parent, "Score", "0", ScoreFontSize, Place.At(Anchors.TopLeft, 40 + ScoreBox.X / 2, -325 - ScoreBox.Y / 2, ScoreBox.X, ScoreBox.Y), Cream, align: TextAlign.MiddleLeft);
        score.ShrinkToFit = true;
        score.Effect = TextEffect.Outline;
        score.EffectColor = new Color(0.17f, 0.13f, 0.35f, 0.85f);
        // A gentler pop than the other labels': at full size the score still keeps off the chip and the rope.
        Pop(score.SceneObject, 1.15f);
        ui.score = score;

        // Under the coin pill, clear of the block swinging at the hook.
        (ui.life, ui.heart) = HeartsRow(parent, Place.At(Anchors.TopRight, -250, -250, 420, 90), LayoutAlign.End, 84);

        ui.Combo = PoppingLabel("Combo", parent, 110, new Vector2(0.5f, 0.64f), new Vector2(900, 140), Gold, new Color(0.5f, 0.2f, 0.05f, 0.9f));
        ui.Count = PoppingLabel("Count", parent, 320, new Vector2(0.5f, 0.55f), new Vector2(1000, 360), Cream, new Color(0.17f, 0.13f, 0.35f, 0.9f));
        // Warnings explain why a panel's button did nothing, so they stand on a canvas above every panel.
        var warnings = world.Create("WarningCanvas");
        warnings.AddComponent<Canvas>().SortOrder = WarningSortOrder;
        // Light text in a dark outline reads on the bright cards and buttons a warning may stand over.
        ui.Warning = PoppingLabel("Warning", warnings.Transform, 76, new Vector2(0.5f, 0.40f), new Vector2(1000, 120), Cream, new Color(0.62f, 0.12f, 0.1f, 1f));
        ui.Warning.ShrinkToFit = true; // the longest warnings still fit across the screen
    }

    /// <summary>An outlined label of the round with the pop animator, hidden until the round shows it.</summary>
    private static Label PoppingLabel(string name, Transform parent, float size, Vector2 anchor, Vector2 box, Color color, Color outline)
    {
        var label = Text(parent, name, "", size, new Place(anchor, Vector2.Zero, box), color);
        label.Effect = TextEffect.Outline;
        label.EffectColor = outline;
        Pop(label.SceneObject);
        label.SceneObject.SetActive(false);
        return label;
    }

    private static void BuildRevive(UIManager ui, Transform parent)
    {
        var panel = Fill(parent, "Revive_UI");
        var shade = panel.AddComponent<Image>();
        shade.Color = Shade;
        var card = Panel(panel.Transform, "ReviveCard", Place.At(Anchors.Middle, 0, 40, 860, 1180), Cream, 64);
        Text(card.Transform, "ReviveTitle", "KEEP BUILDING?", 80, Place.At(Anchors.Top, 0, -110, 800, 120), Ink);
        var count = Text(card.Transform, "ReviveCount", "GO ON", 200, Place.At(new Vector2(0.5f, 0.66f), 0, 0, 800, 260), Coral);
        Pop(count.SceneObject);
        ui.ReviveCount = count;

        AdsBuilder.ReviveVideo(ui, card.Transform);
        var buy = Button(card.Transform, "BuyReviveBtn", "", Place.At(new Vector2(0.5f, 0.29f), 0, 0, 620, 160), Gold, ui.BuyRevive, 76);
        var caption = Text(buy.Transform, "ReviveCaption", "REVIVE", 64, Place.At(new Vector2(0.3f, 0.5f), 0, 0, 300, 120), Ink);
        caption.RaycastTarget = false;
        caption.Effect = TextEffect.None;
        var coin = Node(buy.Transform, "Coin", Place.At(new Vector2(0.6f, 0.5f), 0, 0, 80, 80)).AddComponent<Image>();
        coin.Sprite = IconArt.Coin;
        coin.RaycastTarget = false;
        var cost = Text(buy.Transform, "ReviveCost", "100", 68, Place.At(new Vector2(0.68f, 0.5f), 85, 0, 170, 120), Ink, align: TextAlign.MiddleLeft);
        cost.RaycastTarget = false;
        cost.Effect = TextEffect.None;
        ui.ReviveCost = cost;

        Button(card.Transform, "EndGameBtn", "NO THANKS", Place.At(new Vector2(0.5f, 0.12f), 0, 0, 480, 130), Muted, ui.EndGame, 56);
        panel.SetActive(false);
        ui.Revive_UI = panel;
    }

    /// <summary>The game-over card: PLAY AGAIN, "NEW BEST!" and its glow are on it; the coins-for-video button sits in its VideoSlot, under PLAY AGAIN.</summary>
    private static void BuildGameOver(UIManager ui, Transform parent)
    {
        ui.gameOverCard = GameOverCard.Build(ui, parent);
        AdsBuilder.GameOverVideo(ui, ui.gameOverCard.VideoSlot!);
    }

    private static void BuildExit(UIManager ui, Transform parent)
    {
        var panel = Fill(parent, "EndUI");
        panel.AddComponent<Image>().Color = Shade;
        var card = Panel(panel.Transform, "EndCard", Place.At(Anchors.Middle, 0, 0, 820, 560), Cream, 64);
        Text(card.Transform, "EndTitle", "Leave Zephra?", 84, Place.At(Anchors.Top, 0, -130, 760, 130), Ink);
        Button(card.Transform, "YesBtn", "YES", Place.At(new Vector2(0.27f, 0.25f), 0, 0, 300, 150), Coral, ui.GameExit, 70);
        Button(card.Transform, "NoBtn", "NO", Place.At(new Vector2(0.73f, 0.25f), 0, 0, 300, 150), Mint, ui.ReturnToGame, 70);
        panel.SetActive(false);
        ui.endUI = panel;
    }

    private static void BuildLoading(World world, UIManager ui)
    {
        var canvas = world.Create("LoadingCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 50;
        var cover = Fill(canvas.Transform, "Popup_Loading");
        cover.AddComponent<Image>().Color = Color.FromHex("#2b2240");
        Text(cover.Transform, "LoadingTitle", "ZEPHRA", 200, Place.At(new Vector2(0.5f, 0.58f), 0, 0, 1000, 260), Cream);
        var dots = Text(cover.Transform, "LoadingText", "Loading…", 64, Place.At(new Vector2(0.5f, 0.46f), 0, 0, 800, 100), Gold, bold: false);
        Pulse(dots.SceneObject);
        ui.Popup_Loading = cover;
    }

    private static void Pulse(SceneObject target) => Pop(target).Play("New Score Loop");
}
