using System.Numerics;
using Engine;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// Builds the leaderboard panel (the lobby's <c>leaderboardUI</c>, and the whole of the leaderboard scene): a title,
/// the Global/Friends switch, the scrolling list of rows and the Share and Back buttons.
/// </summary>
public static class LeaderboardScreen
{
    /// <summary>Rows per page; ten rows overflow the list, so reaching its end always means scrolling.</summary>
    public const int PageSize = 10;
    public const float RowHeight = 150;

    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>The panel and its menu.</summary>
    public sealed record Panel(SceneObject Root, LeaderboardMenu Menu);

    /// <summary>
    /// Builds the panel filling <paramref name="parent"/> (a canvas or a rectangle). <paramref name="onBack"/> runs on
    /// the Back button (the lobby hides the panel; the leaderboard scene goes back to the game). The panel opens its
    /// list whenever it is shown, so a lobby builds it and hides it until the player asks.
    /// </summary>
    public static Panel Build(Transform parent, Action onBack)
    {
        FlagImages.Register();
        var root = Fill("LeaderboardUI", parent);
        var shade = root.AddComponent<Image>();
        shade.Color = Shade; // also keeps taps away from what lies beneath

        var card = UiKit.Panel("LeaderboardCard", root.Transform, Middle, new Vector2(0, 0), new Vector2(1000, 1760), Cream, 64);
        var c = card.Transform;
        Text("LeaderboardTitle", c, "LEADERBOARD", 92, Top, new Vector2(0, -105), new Vector2(900, 120), Ink);

        var globalCaption = Text("GlobalCaption", c, "GLOBAL", 50, Top, new Vector2(-260, -225), new Vector2(260, 80), Ink, align: TextAlign.MiddleRight);
        var friendsCaption = Text("FriendsCaption", c, "FRIENDS", 50, Top, new Vector2(260, -225), new Vector2(260, 80), Ink, align: TextAlign.MiddleLeft);
        foreach (var caption in new[] { globalCaption, friendsCaption }) caption.Effect = TextEffect.None;
        var slider = UiFactory.Slider(c, "FilterSlider", Top, new Vector2(0, -225), new Vector2(220, 86), 0, 1, 0, wholeNumbers: true);
        RecolourSlider(slider);
        void ShowBoard(float value)
        {
            globalCaption.Color = value == 0 ? Ink : Ink.WithAlpha(0.38f);
            friendsCaption.Color = value != 0 ? Ink : Ink.WithAlpha(0.38f);
        }
        ShowBoard(0);
        slider.OnValueChanged.AddListener(ShowBoard);
        slider.OnValueChanged.AddListener(ClickSound);

        var scroll = UiFactory.ScrollView(c, "LeaderboardScroll", Middle, new Vector2(0, -20), new Vector2(920, 1240), spacing: 12, background: Ink.WithAlpha(0.06f));
        RecolourScrollbar(scroll.VerticalScrollbar!);
        var status = Text("LeaderboardStatus", scroll.Transform, "", 52, Middle, Vector2.Zero, new Vector2(860, 120), Ink.WithAlpha(0.55f), bold: false);
        status.Effect = TextEffect.None;

        Button("ShareBtn", c, "SHARE", Bottom, new Vector2(-210, 130), new Vector2(380, 140), UiKit.Sky, () => root.GetComponent<LeaderboardMenu>()?.Share(), 64);
        Button("BackBtn", c, "BACK", Bottom, new Vector2(210, 130), new Vector2(380, 140), Coral, onBack, 64);

        var menu = root.AddComponent<LeaderboardMenu>();
        menu.Configure(slider, BuildRowTemplate(), scroll.Content!.Transform, scroll.VerticalScrollbar!, PageSize, status);
        return new Panel(root, menu);
    }

    /// <summary>The row every entry is copied from: rank, picture, flag, name, score.</summary>
    internal static LeaderboardEntry BuildRowTemplate()
    {
        var row = SceneObject.CreateTemplate("LeaderboardEntry");
        row.AddComponent<UIRect>().StretchTop(RowHeight);
        var entry = row.AddComponent<LeaderboardEntry>();
        var back = row.AddComponent<Image>();
        back.Color = LeaderboardEntry.RowColor;
        back.CornerRadius = 30;
        back.RaycastTarget = false; // drags pass to the list
        entry.background = back;

        var left = new Vector2(0, 0.5f);
        var rank = Text("Position", row.Transform, "", 54, left, new Vector2(75, 0), new Vector2(130, 100), Ink);
        rank.Effect = TextEffect.None;
        rank.ShrinkToFit = true;
        entry.userPositionText = rank;

        var frame = UiKit.Panel("PictureFrame", row.Transform, left, new Vector2(210, 0), new Vector2(118, 118), Color.White, 24);
        frame.RaycastTarget = false;
        var picture = Node("Picture", frame.Transform, Middle, Vector2.Zero, new Vector2(106, 106)).AddComponent<Image>();
        picture.Sprite = SocialArt.NoProfile;
        picture.RaycastTarget = false;
        entry.userPictureImage = picture;

        var flag = Node("Country", row.Transform, left, new Vector2(334, -32), new Vector2(84, 56)).AddComponent<Image>();
        flag.RaycastTarget = false;
        flag.PreserveAspect = true;
        flag.Enabled = false; // until a row knows its country
        entry.userPositionCountry = flag;

        var name = Text("Name", row.Transform, "Player", 50, left, new Vector2(472, 26), new Vector2(340, 70), Ink, bold: false, align: TextAlign.MiddleLeft);
        name.Effect = TextEffect.None;
        name.ShrinkToFit = true;
        entry.userNameText = name;

        var score = Text("Score", row.Transform, "0", 62, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 100), Coral, align: TextAlign.MiddleRight);
        score.Effect = TextEffect.None;
        score.ShrinkToFit = true;
        entry.userScoreText = score;
        return entry;
    }

    private static void RecolourSlider(Slider slider)
    {
        var track = slider.Transform.Find("Track")?.SceneObject.GetComponent<Image>();
        if (track != null) track.Color = Ink.WithAlpha(0.2f);
        var fill = slider.FillRect?.SceneObject.GetComponent<Image>();
        if (fill != null) fill.Color = UiKit.Sky;
        if (slider.TargetGraphic is Image handle) handle.Color = UiKit.Sky;
    }

    private static void RecolourScrollbar(Scrollbar bar)
    {
        var track = bar.GetComponent<Image>();
        if (track != null) track.Color = Ink.WithAlpha(0.08f);
        var handle = bar.HandleRect?.SceneObject.GetComponent<Image>();
        if (handle != null) handle.Color = Ink.WithAlpha(0.35f);
    }
}

/// <summary>Scene 1, the leaderboard on its own: the panel over a sky, Back (and Escape) returning to the game.</summary>
public static class LeaderboardScene
{
    public const string Name = "Leaderboard";
    public const int BuildIndex = 1;

    public static void Build(World world)
    {
        SocialScreens.BuildBackdrop();
        SocialScreens.PlaceManager(logInSilently: true);
        var canvas = new SceneObject("LeaderboardCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 1;
        var panel = LeaderboardScreen.Build(canvas.Transform, () => SocialScreens.BackToGame());
        // The list opens once the backend login holds: at once when it already does, else when it arrives.
        if (FacebookAndPlayFabManager.Instance is not { IsLoggedOnPlayFab: true })
        {
            panel.Menu.Enabled = false;
            var opener = panel.Root.AddComponent<OpenWhenLoggedIn>();
            opener.menu = panel.Menu;
            opener.status = panel.Root.GetComponentsInChildren<Label>().FirstOrDefault(l => l.Name == "LeaderboardStatus");
        }
    }
}

/// <summary>Opens the leaderboard list once the backend login holds, for a leaderboard shown before it did.</summary>
public sealed class OpenWhenLoggedIn : Component
{
#pragma warning disable IDE1006 // scene values
    public LeaderboardMenu? menu;
    public Label? status;
#pragma warning restore IDE1006

    protected override void Start()
    {
        if (status != null) status.Text = "Log in to see the leaderboard.";
    }

    protected override void Update()
    {
        if (menu == null || menu.Enabled || FacebookAndPlayFabManager.Instance is not { IsLoggedOnPlayFab: true }) return;
        menu.Enabled = true;
    }
}
