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
        var root = Fill(parent, "LeaderboardUI");
        var shade = root.AddComponent<Image>();
        shade.Color = Shade; // also keeps taps away from what lies beneath

        var card = UiKit.Panel(root.Transform, "LeaderboardCard", Place.At(Anchors.Middle, 0, 0, 1000, 1760), Cream, 64);
        var c = card.Transform;
        Text(c, "LeaderboardTitle", "LEADERBOARD", 92, Place.At(Anchors.Top, 0, -105, 900, 120), Ink);

        var globalCaption = Text(c, "GlobalCaption", "GLOBAL", 50, Place.At(Anchors.Top, -260, -225, 260, 80), Ink, align: TextAlign.MiddleRight);
        var friendsCaption = Text(c, "FriendsCaption", "FRIENDS", 50, Place.At(Anchors.Top, 260, -225, 260, 80), Ink, align: TextAlign.MiddleLeft);
        foreach (var caption in new[] { globalCaption, friendsCaption }) caption.Effect = TextEffect.None;
        var slider = UiFactory.Slider(c, "FilterSlider", Place.At(Anchors.Top, 0, -225, 220, 86), 0, 1, 0, wholeNumbers: true);
        RecolourSlider(slider);
        void ShowBoard(float value)
        {
            globalCaption.Color = value == 0 ? Ink : Ink.WithAlpha(0.38f);
            friendsCaption.Color = value != 0 ? Ink : Ink.WithAlpha(0.38f);
        }
        ShowBoard(0);
        slider.OnValueChanged.AddListener(ShowBoard);
        slider.OnValueChanged.AddListener(ClickSound);

        var scroll = UiFactory.ScrollView(c, "LeaderboardScroll", Place.At(Anchors.Middle, 0, -20, 920, 1240), spacing: 12, background: Ink.WithAlpha(0.06f));
        RecolourScrollbar(scroll.VerticalScrollbar!);
        var status = Text(scroll.Transform, "LeaderboardStatus", "", 52, Place.At(Anchors.Middle, 0, 0, 860, 120), Ink.WithAlpha(0.55f), bold: false);
        status.Effect = TextEffect.None;

        Button(c, "ShareBtn", "SHARE", Place.At(Anchors.Bottom, -210, 130, 380, 140), UiKit.Sky, () => root.GetComponent<LeaderboardMenu>()?.Share(), 64);
        Button(c, "BackBtn", "BACK", Place.At(Anchors.Bottom, 210, 130, 380, 140), Coral, onBack, 64);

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
        back.RaycastTarget = true; // a tap is the row's; a drag still scrolls the list
        entry.background = back;

        var left = new Vector2(0, 0.5f);
        var rank = Text(row.Transform, "Position", "", 54, Place.At(left, 75, 0, 130, 100), Ink);
        rank.Effect = TextEffect.None;
        rank.ShrinkToFit = true;
        entry.userPositionText = rank;

        var frame = UiKit.Panel(row.Transform, "PictureFrame", Place.At(left, 210, 0, 118, 118), Color.White, 24);
        frame.RaycastTarget = false;
        var picture = Node(frame.Transform, "Picture", Place.At(Anchors.Middle, 0, 0, 106, 106)).AddComponent<Image>();
        picture.Sprite = SocialArt.NoProfile;
        picture.RaycastTarget = false;
        entry.userPictureImage = picture;

        var flag = Node(row.Transform, "Country", Place.At(left, 334, -32, 84, 56)).AddComponent<Image>();
        flag.RaycastTarget = false;
        flag.PreserveAspect = true;
        flag.Enabled = false; // until a row knows its country
        entry.userPositionCountry = flag;

        var name = Text(row.Transform, "Name", "Player", 50, Place.At(left, 472, 26, 340, 70), Ink, bold: false, align: TextAlign.MiddleLeft);
        name.Effect = TextEffect.None;
        name.ShrinkToFit = true;
        entry.userNameText = name;

        var score = Text(row.Transform, "Score", "0", 62, Place.At(Anchors.Right, -130, 0, 220, 100), Coral, align: TextAlign.MiddleRight);
        score.Effect = TextEffect.None;
        score.ShrinkToFit = true;
        entry.userScoreText = score;

        var mark = Text(row.Transform, "Mark", "", 30, Place.At(Anchors.Right, -130, -58, 220, 40), Ink, align: TextAlign.MiddleRight);
        mark.Effect = TextEffect.None;
        mark.ShrinkToFit = true;
        mark.Enabled = false;
        entry.markText = mark;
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
