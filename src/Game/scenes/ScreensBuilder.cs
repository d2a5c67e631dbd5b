/*
 * Assembles the game scene's interface in code and stores the pieces in the fields of a UIManager.
 * Build creates that manager first, because the buttons bind to its methods, then sends the main
 * canvas through one helper per group: header, lobby, round, revive, restart and exit. The loading
 * cover gets a canvas of its own. Some widgets are hidden here and the rest stay active, so what
 * shows later is up to the code that uses those fields. GameScene.Build calls this once the crane
 * and camera exist, then sets further references on the returned manager.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>Builds the screens of the game scene and hands every object to the <see cref="UIManager"/>.</summary>
public static class ScreensBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y counted upwards, so (0.5, 1) is the middle of the
    /// top edge. The offset after an anchor starts from that point.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static UIManager Build(GameManager gm, PlayerController crane, MoveSample drift)
    {
        var root = new SceneObject("UIManager");
        // Must exist before the helpers run: handlers such as ui.StartGame are delegates bound to
        // this very instance.
        var ui = root.AddComponent<UIManager>();
        // The crane's object is still inactive at this point, so it is handed over by reference
        // and not looked up.
        ui.Player = crane.SceneObject;
        ui.cam_idle = drift;

        var main = new SceneObject("MainCanvas");
        main.AddComponent<Canvas>().SortOrder = 1;
        ui.mainCanvas = main;
        var m = main.Transform;

        // Siblings made later draw over earlier ones, so the revive and exit panels have to come
        // after the lobby and round widgets they cover.
        BuildHeader(ui, m);
        BuildLobby(ui, m);
        BuildRound(ui, m);
        BuildRevive(ui, m);
        BuildGameOver(ui, m);
        BuildExit(ui, m);
        BuildLoading(ui);
        return ui;
    }

    private static void BuildHeader(UIManager ui, Transform parent)
    {
        // The offset of -90 is half the height of 180, which sets the header flush with the top
        // edge.
        var header = Node("Header", parent, Top, new Vector2(0, -90), new Vector2(1080, 180));
        ui.header = header;
        // Mirrors the best-score pill: 200 in from the side less half the width of 330 leaves a
        // margin of 35 at either end.
        var coins = Panel("CoinPill", header.Transform, new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(330, 110), Shade, 55);
        var icon = Node("CoinIcon", coins.Transform, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(86, 86)).AddComponent<Image>();
        icon.Sprite = IconArt.Coin;
        // Right-aligned, so a growing amount extends towards the icon while its last digit stays
        // put.
        ui.coinText = Text("CoinText", coins.Transform, "0", 64, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(220, 100), Gold, align: TextAlign.MiddleRight);

        var best = Panel("BestPill", header.Transform, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(330, 110), Shade, 55);
        Text("BestCaption", best.Transform, "BEST", 40, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(120, 80), new Color(1, 1, 1, 0.75f));
        ui.bestScore = Text("BestScore", best.Transform, "0", 64, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(200, 100), Cream, align: TextAlign.MiddleRight);
    }

    private static void BuildLobby(UIManager ui, Transform parent)
    {
        var title = Text("Title", parent, "ZEPHRA", 230, new Vector2(0.5f, 0.76f), Vector2.Zero, new Vector2(1000, 280), Cream);
        title.Effect = TextEffect.Outline;
        title.EffectColor = new Color(0.17f, 0.13f, 0.35f, 0.9f);
        ui.title = title.SceneObject;
        var tagline = Text("TitleEffect", parent, "stack the sky", 64, new Vector2(0.5f, 0.69f), Vector2.Zero, new Vector2(900, 100), Gold, bold: false);
        ui.titleEffect = tagline.SceneObject;
        Pulse(tagline.SceneObject);

        // Shares its anchor with RestartBtn, which starts hidden; the two are meant to take turns
        // at this spot.
        var play = Button("PlayBtn", parent, "PLAY", new Vector2(0.5f, 0.27f), Vector2.Zero, new Vector2(560, 210), Mint, ui.StartGame, 110);
        ui.playBtn = play.SceneObject;
        Pulse(play.SceneObject);

        // Only an empty row: no button is added to it in this class.
        ui.menuButtons = Node("MenuButtons", parent, new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(1000, 180));
    }

    private static void BuildRound(UIManager ui, Transform parent)
    {
        // The glow sits behind the score, so it is made first.
        var glow = Panel("ScoreEffect", parent, new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(560, 300), new Color(1f, 0.85f, 0.3f, 0.28f), 150);
        // Pure decoration, so it must not catch taps meant for what lies around it.
        glow.RaycastTarget = false;
        ui.scoreEffect = glow.SceneObject;
        var score = Text("Score", parent, "0", 230, new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(900, 260), Cream);
        score.Effect = TextEffect.Outline;
        score.EffectColor = new Color(0.17f, 0.13f, 0.35f, 0.85f);
        Pop(score.SceneObject);
        ui.score = score;

        var newBest = Text("NewBestScore", parent, "NEW BEST!", 84, new Vector2(0.5f, 0.765f), Vector2.Zero, new Vector2(700, 110), Gold);
        // Starts the same looping clip as Pulse. The score, combo and countdown texts only get
        // Pop, with no clip started here.
        Pop(newBest.SceneObject).Play("New Score Loop");
        ui.newBestScore = newBest.SceneObject;

        var hearts = Node("Life", parent, new Vector2(0.5f, 0.73f), Vector2.Zero, new Vector2(900, 90));
        // Children keep their own width. Nine hearts fit the 900 units (9 × 84 + 8 × 14 = 868); a
        // tenth would need 966.
        var row = hearts.AddComponent<HorizontalLayout>();
        row.Spacing = 14;
        row.Alignment = LayoutAlign.Center;
        row.StretchChildren = false;
        ui.life = hearts;
        // A template to be copied, not a child of the row, so the row itself starts without
        // hearts.
        var heart = SceneObject.CreateTemplate("Heart");
        // Node is not used for the template, so its rectangle has to be added and sized by hand.
        heart.AddComponent<UIRect>().Place(Middle, Vector2.Zero, new Vector2(84, 84));
        var heartImage = heart.AddComponent<Image>();
        heartImage.Sprite = IconArt.Heart;
        heartImage.RaycastTarget = false;
        ui.heart = heart;

        var combo = Text("Combo", parent, "", 110, new Vector2(0.5f, 0.64f), Vector2.Zero, new Vector2(900, 140), Gold);
        combo.Effect = TextEffect.Outline;
        combo.EffectColor = new Color(0.5f, 0.2f, 0.05f, 0.9f);
        Pop(combo.SceneObject);
        // Combo, Count and Warning start empty and inactive; whoever sets their text must also
        // activate the object.
        combo.SceneObject.SetActive(false);
        ui.Combo = combo;

        var count = Text("Count", parent, "", 320, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1000, 360), Cream);
        count.Effect = TextEffect.Outline;
        count.EffectColor = new Color(0.17f, 0.13f, 0.35f, 0.9f);
        Pop(count.SceneObject);
        count.SceneObject.SetActive(false);
        ui.Count = count;

        var warning = Text("Warning", parent, "", 72, new Vector2(0.5f, 0.40f), Vector2.Zero, new Vector2(1000, 120), Coral);
        warning.Effect = TextEffect.Outline;
        warning.EffectColor = new Color(1, 1, 1, 0.9f);
        Pop(warning.SceneObject);
        warning.SceneObject.SetActive(false);
        ui.Warning = warning;
    }

    private static void BuildRevive(UIManager ui, Transform parent)
    {
        // Shade, card and buttons all hang under this one object, so switching it shows or hides
        // the whole dialog.
        var panel = Fill("Revive_UI", parent);
        var shade = panel.AddComponent<Image>();
        shade.Color = Shade;
        var card = Panel("ReviveCard", panel.Transform, Middle, new Vector2(0, 40), new Vector2(860, 980), Cream, 64);
        Text("ReviveTitle", card.Transform, "KEEP BUILDING?", 80, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(800, 120), Ink);
        var count = Text("ReviveCount", card.Transform, "GO ON", 200, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(800, 260), Coral);
        Pop(count.SceneObject);
        ui.ReviveCount = count;

        // The button's own label is blank because caption, coin and price are laid over it as
        // separate children. These have RaycastTarget off so that a tap on them still reaches the
        // button.
        var buy = Button("BuyReviveBtn", card.Transform, "", new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(620, 170), Gold, ui.BuyRevive, 76);
        var caption = Text("ReviveCaption", buy.Transform, "REVIVE", 64, new Vector2(0.3f, 0.5f), Vector2.Zero, new Vector2(300, 120), Ink);
        caption.RaycastTarget = false;
        caption.Effect = TextEffect.None;
        var coin = Node("Coin", buy.Transform, new Vector2(0.6f, 0.5f), Vector2.Zero, new Vector2(80, 80)).AddComponent<Image>();
        coin.Sprite = IconArt.Coin;
        coin.RaycastTarget = false;
        // The offset of 85 is half the width, so the text box begins at the 0.68 anchor, about 422
        // of 620. That is some 10 units past the coin's right edge at 412, and left alignment
        // keeps the price beside it.
        var cost = Text("ReviveCost", buy.Transform, "100", 68, new Vector2(0.68f, 0.5f), new Vector2(85, 0), new Vector2(170, 120), Ink, align: TextAlign.MiddleLeft);
        cost.RaycastTarget = false;
        cost.Effect = TextEffect.None;
        ui.ReviveCost = cost;

        Button("EndGameBtn", card.Transform, "NO THANKS", new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(480, 130), new Color(0.55f, 0.52f, 0.62f), ui.EndGame, 56);
        panel.SetActive(false);
        ui.Revive_UI = panel;
    }

    private static void BuildGameOver(UIManager ui, Transform parent)
    {
        var restart = Button("RestartBtn", parent, "PLAY AGAIN", new Vector2(0.5f, 0.27f), Vector2.Zero, new Vector2(620, 200), Coral, ui.RestartGame, 96);
        Pulse(restart.SceneObject);
        // Hidden so that only PLAY shows at this spot to begin with.
        restart.SceneObject.SetActive(false);
        ui.restartBtn = restart.SceneObject;
    }

    private static void BuildExit(UIManager ui, Transform parent)
    {
        var panel = Fill("EndUI", parent);
        panel.AddComponent<Image>().Color = Shade;
        var card = Panel("EndCard", panel.Transform, Middle, Vector2.Zero, new Vector2(820, 560), Cream, 64);
        Text("EndTitle", card.Transform, "Leave Zephra?", 84, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(760, 130), Ink);
        // The anchors 0.27 and 0.73 lie about 377 units apart on the 820 wide card, leaving
        // roughly 77 between the two buttons.
        Button("YesBtn", card.Transform, "YES", new Vector2(0.27f, 0.25f), Vector2.Zero, new Vector2(300, 150), Coral, ui.GameExit, 70);
        Button("NoBtn", card.Transform, "NO", new Vector2(0.73f, 0.25f), Vector2.Zero, new Vector2(300, 150), Mint, ui.ReturnToGame, 70);
        panel.SetActive(false);
        ui.endUI = panel;
    }

    private static void BuildLoading(UIManager ui)
    {
        var canvas = new SceneObject("LoadingCanvas");
        // Sorted far above the main canvas at 1, so the cover hides the widgets there, including
        // those added to it afterwards.
        canvas.AddComponent<Canvas>().SortOrder = 50;
        var cover = Fill("Popup_Loading", canvas.Transform);
        cover.AddComponent<Image>().Color = Color.FromHex("#2b2240");
        Text("LoadingTitle", cover.Transform, "ZEPHRA", 200, new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(1000, 260), Cream);
        var dots = Text("LoadingText", cover.Transform, "Loading…", 64, new Vector2(0.5f, 0.46f), Vector2.Zero, new Vector2(800, 100), Gold, bold: false);
        Pulse(dots.SceneObject);
        // Left active, so the cover is up from the start and stays until something switches this
        // object off.
        ui.Popup_Loading = cover;
    }

    private static void Pulse(SceneObject target) => Pop(target).Play("New Score Loop");
}
