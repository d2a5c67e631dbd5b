using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// The game-over screen: a card with the round's numbers, each under its name — the big number the screens show
/// after a round (the best on a new best, else this round's score), the other one beside it, the coins this round
/// earned — "NEW BEST!" with a celebration when it is one, RETRY as the obvious next step (straight into a new round)
/// and, under it, PLAY AGAIN back to the lobby. Below PLAY AGAIN the card keeps an empty row, <see cref="VideoSlot"/>,
/// for a coins-for-video button.
/// </summary>
public sealed class GameOverCard : Component
{
    public const string RoundCaption = "THIS ROUND";
    public const string BestCaption = "BEST";
    public const string CoinsCaption = "COINS THIS ROUND";

    /// <summary>The card's size on the 1080 × 1920 canvas: the bottom edge stays above the share offer's row.</summary>
    public static readonly Vector2 CardSize = new(880, 1260);

    /// <summary>Where the card's centre stands below the canvas's middle.</summary>
    public const float CardDrop = 60;

    /// <summary>Font size of the big number on the card (the round's score label is smaller).</summary>
    public const float HeroFontSize = 230;

#pragma warning disable IDE1006 // scene references
    public SceneObject? card;
    /// <summary>Where the screens' big score label stands on the card.</summary>
    public Transform? heroSlot;
    /// <summary>Names the big number when it is this round's score ("NEW BEST!" names it on a new best).</summary>
    public Label? heroCaption;
    public Label? otherCaption;
    public Label? otherNumber;
    public Label? coinsNumber;
    public SceneObject? celebration;
#pragma warning restore IDE1006

    /// <summary>The empty row under PLAY AGAIN where a coins-for-video button goes.</summary>
    public Transform? VideoSlot { get; set; }

    /// <summary>Coins the round now ending has earned: the awards of its perfect landings, from its start to its end.</summary>
    public int CoinsThisRound { get; private set; }

    private bool counting;

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        CubeController.Judged += CubeController_Judged;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        CubeController.Judged -= CubeController_Judged;
    }

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (GameManager.BeginsRound(newState, oldState))
        {
            counting = true;
            CoinsThisRound = 0;
        }
        else if (newState == GameState.GameOver)
        {
            counting = false;
        }
    }

    // A perfect landing has just paid its award (the crane keeps the last one); a revive paid for is spending,
    // not a loss of what the round earned.
    private void CubeController_Judged(CubeController block, Landing landing)
    {
        if (counting && landing == Landing.Perfect) CoinsThisRound += PlayerController.Coin;
    }

    /// <summary>Opens the card: the screens' big score moves onto it, and each number gets its name.</summary>
    public void Show(UIManager ui, bool newBest)
    {
        if (card == null) return;
        card.SetActive(true);
        if (ui.score != null && heroSlot != null && ui.score.Transform.Parent != heroSlot)
        {
            ui.score.Transform.SetParent(heroSlot, false);
            ui.score.GetComponent<UIRect>()?.Place(Engine.UI.Place.At(Anchors.Middle, 0, 0, 700, 250));
            ui.score.FontSize = HeroFontSize;
            ui.score.Align = TextAlign.MiddleCenter;
        }
        var scores = ScoreManager.Instance;
        int round = scores?.Score ?? 0, best = scores?.HighScore ?? 0;
        heroCaption?.SceneObject.SetActive(!newBest);
        // The big number is the best on a new best, so this round's own score stands beside it, and the other way round.
        if (otherCaption != null) otherCaption.Text = newBest ? RoundCaption : BestCaption;
        if (otherNumber != null) otherNumber.Text = N0(newBest ? round : best);
        if (coinsNumber != null) coinsNumber.Text = "+" + N0(CoinsThisRound);
        if (newBest) celebration?.SetActive(true);
    }

    private static string N0(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Builds the card (hidden) under <paramref name="parent"/> with the game-over objects of the screens on it:
    /// RETRY (<see cref="UIManager.retryBtn"/>), PLAY AGAIN (<see cref="UIManager.restartBtn"/>), "NEW BEST!"
    /// (<see cref="UIManager.newBestScore"/>) and the glow behind the big number (<see cref="UIManager.scoreEffect"/>).
    /// </summary>
    public static GameOverCard Build(UIManager ui, Transform parent)
    {
        var holder = Fill(parent, "GameOverScreen");
        var screen = holder.AddComponent<GameOverCard>();
        var cardRoot = Fill(holder.Transform, "GameOverCard");
        var shade = cardRoot.AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.06f, 0.15f, 0.35f);
        var face = Panel(cardRoot.Transform, "Card", new Place(Anchors.Middle, new Vector2(0, -CardDrop), CardSize), Ink, 64);
        var c = face.Transform;

        var title = Text(c, "GameOverTitle", "GAME OVER", 76, Place.At(Anchors.Top, 0, -95, 800, 110), Cream);
        title.Effect = TextEffect.None;

        // The big number: the screens' score label moves here when the card opens.
        var glow = Node(c, "ScoreEffect", Place.At(new Vector2(0.5f, 0.67f), 0, 0, 760, 360)).AddComponent<Image>();
        glow.Sprite = FeedbackArt.Glow;
        glow.Color = new Color(1f, 0.8f, 0.3f, 0.6f);
        glow.RaycastTarget = false;
        ui.scoreEffect = glow.SceneObject;
        var hero = Node(c, "HeroNumber", Place.At(new Vector2(0.5f, 0.67f), 0, 0, 700, 250));
        var heroCaption = Text(c, "HeroCaption", RoundCaption, 48, Place.At(new Vector2(0.5f, 0.815f), 0, 0, 700, 70), Gold);
        var newBest = Text(c, "NewBestScore", "NEW BEST!", 84, Place.At(new Vector2(0.5f, 0.815f), 0, 0, 760, 110), Gold);
        newBest.Effect = TextEffect.Outline;
        newBest.EffectColor = new Color(0.5f, 0.2f, 0.05f, 0.9f);
        Pop(newBest.SceneObject).Play("New Score Loop");
        newBest.SceneObject.SetActive(false);
        ui.newBestScore = newBest.SceneObject;

        // The other number and the coins, each under its name.
        var other = Node(c, "OtherNumber", Place.At(new Vector2(0.28f, 0.5f), 0, 0, 380, 170));
        var otherCaption = Text(other.Transform, "OtherCaption", BestCaption, 44, Place.At(Anchors.Top, 0, -30, 380, 60), new Color(0.85f, 0.82f, 0.95f));
        var otherNumber = Text(other.Transform, "OtherValue", "0", 96, Place.At(Anchors.Bottom, 0, 55, 380, 110), Cream);
        var coins = Node(c, "CoinsEarned", Place.At(new Vector2(0.72f, 0.5f), 0, 0, 380, 170));
        Text(coins.Transform, "CoinsCaption", CoinsCaption, 36, Place.At(Anchors.Top, 0, -30, 380, 60), new Color(0.85f, 0.82f, 0.95f));
        var coinIcon = Node(coins.Transform, "CoinIcon", Place.At(Anchors.Bottom, -95, 55, 80, 80)).AddComponent<Image>();
        coinIcon.Sprite = IconArt.Coin;
        coinIcon.RaycastTarget = false;
        var coinsNumber = Text(coins.Transform, "CoinsValue", "+0", 88, Place.At(Anchors.Bottom, 45, 55, 220, 110), Gold, align: TextAlign.MiddleLeft);

        // RETRY is the one to press: a new round at once. PLAY AGAIN, quieter, goes back to the lobby.
        var retry = Button(c, "RetryBtn", "RETRY", Place.At(new Vector2(0.5f, 0.32f), 0, 0, 640, 180), Coral, ui.RetryGame, 100);
        Pop(retry.SceneObject).Play("New Score Loop");
        retry.SceneObject.SetActive(false); // the game-over screen shows it
        ui.retryBtn = retry.SceneObject;
        var restart = Button(c, "RestartBtn", "PLAY AGAIN", Place.At(new Vector2(0.5f, 0.175f), 0, 0, 480, 120), Muted, ui.RestartGame, 56);
        restart.SceneObject.SetActive(false);
        ui.restartBtn = restart.SceneObject;
        // Room for a coins-for-video button, under PLAY AGAIN.
        var slot = Node(c, "VideoCoinsSlot", Place.At(new Vector2(0.5f, 0.065f), 0, 0, 640, 120));

        screen.celebration = BuildCelebration(c);
        cardRoot.SetActive(false);
        screen.card = cardRoot;
        screen.heroSlot = hero.Transform;
        screen.heroCaption = heroCaption;
        screen.otherCaption = otherCaption;
        screen.otherNumber = otherNumber;
        screen.coinsNumber = coinsNumber;
        screen.VideoSlot = slot.Transform;
        return screen;
    }

    /// <summary>
    /// Sparkles round "NEW BEST!": a <see cref="Conglatulation"/> that cheers and lights them one by one, each then
    /// twinkling again after a random pause (<see cref="Effect_Disable_Time"/>), until it switches itself off.
    /// </summary>
    private static SceneObject BuildCelebration(Transform card)
    {
        var root = Node(card, "Celebration", Place.At(new Vector2(0.5f, 0.815f), 0, 0, 860, 260));
        var sparkles = new List<SceneObject?>();
        var spots = new[] { (-380f, 40f), (370f, 60f), (-300f, -80f), (320f, -70f), (-20f, 110f), (190f, -110f) };
        var clip = new AnimationClip(Effect_Disable_Time.ClipName)
            .Key(AnimatedProperty.Scale, (0, 0.2f), (0.18f, 1.25f), (0.5f, 1f), (0.9f, 0.3f))
            .Key(AnimatedProperty.Alpha, (0, 0), (0.12f, 1), (0.6f, 1), (0.9f, 0))
            .Event<Effect_Disable_Time>(0.9f, static e => e.NextStart(), nameof(Effect_Disable_Time.NextStart));
        for (int i = 0; i < spots.Length; i++)
        {
            var star = Node(root.Transform, "Sparkle" + i, Place.At(Anchors.Middle, spots[i].Item1, spots[i].Item2, 70, 70));
            var image = star.AddComponent<Image>();
            image.Sprite = FeedbackArt.Star;
            image.Color = i % 2 == 0 ? Gold : Cream;
            image.RaycastTarget = false;
            star.AddComponent<ClipPlayer>().AddClip(clip).PlayAutomatically = false;
            star.AddComponent<Effect_Disable_Time>();
            star.SetActive(false);
            sparkles.Add(star);
        }
        root.AddComponent<Conglatulation>().fire = sparkles.ToArray();
        root.SetActive(false);
        return root;
    }
}
