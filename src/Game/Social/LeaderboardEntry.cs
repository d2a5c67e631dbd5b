using System.Globalization;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>One row of the leaderboard screen: rank, picture, flag, name and score, and a mark for a score that does not rank yet.</summary>
public sealed class LeaderboardEntry : Component, IPointerClickHandler
{
#pragma warning disable IDE1006 // given names
    public Image? userPictureImage;
    public Image? userPositionCountry;
    public Label? userPositionText;
    public Label? userNameText;
    public Label? userScoreText;
#pragma warning restore IDE1006

    /// <summary>The row's background, tinted for the player's own row.</summary>
    public Image? background;

    /// <summary>Under the score: "PENDING" or "UNVERIFIED" for a score that does not rank (yet), "WATCH" for a round to watch.</summary>
    public Label? markText;

    /// <summary>What a tap on the row does (a drag scrolls the list instead); nothing when null.</summary>
    public Action? Tapped { get; set; }

    public void OnPointerClick(PointerEvent e) => Tapped?.Invoke();

    /// <summary>Shows <paramref name="mark"/> under the score; an empty one shows nothing.</summary>
    public void SetMark(string mark)
    {
        if (markText == null) return;
        markText.Text = mark;
        markText.Enabled = mark.Length > 0;
    }

    /// <summary>The rank as digits; only exactly 1, 2 and 3 get a suffix ("1st", "2nd", "3rd"; 11 and 21 stay plain).</summary>
    public static string RankText(int rank)
    {
        var digits = rank.ToString(CultureInfo.InvariantCulture);
        return rank switch
        {
            1 => digits + "st",
            2 => digits + "nd",
            3 => digits + "rd",
            _ => digits,
        };
    }

    public void SetUserPosition(int rank)
    {
        if (userPositionText != null) userPositionText.Text = RankText(rank);
    }

    public void SetUserName(string name)
    {
        if (userNameText != null) userNameText.Text = name ?? "";
    }

    public void SetUserScore(string score)
    {
        if (userScoreText != null) userScoreText.Text = score ?? "";
    }

    public void SetUserPictureSprite(Sprite? sprite)
    {
        if (userPictureImage != null) userPictureImage.Sprite = sprite;
    }

    /// <summary>Shows the flag at a resource path such as "Flag/KR"; a path with nothing behind it shows no flag.</summary>
    public void SetCountryPictureSprite(string path) => ShowFlag(userPositionCountry, path);

    /// <summary>Marks the player's own row.</summary>
    public void SetHighlighted(bool own)
    {
        if (background != null) background.Color = own ? OwnRowColor : RowColor;
    }

    public static readonly Color RowColor = new(1, 1, 1, 0.1f);
    public static readonly Color OwnRowColor = UiKit.Gold.WithAlpha(0.32f);

    internal static void ShowFlag(Image? image, string path)
    {
        if (image == null) return;
        var sprite = string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);
        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }
}

/// <summary>One row of the main screen's top three: picture, flag and a medal for the place.</summary>
public sealed class LeaderboardEntry2 : Component
{
#pragma warning disable IDE1006 // given names
    public Image? userPictureImage;
    public Image? userPositionCountry;
    public Image? userfirst;
    public Image? usersecond;
    public Image? userthird;
#pragma warning restore IDE1006

    /// <summary>Shows the medal of places 1, 2 and 3; any other place changes nothing.</summary>
    public void SetUserPosition(int rank)
    {
        var medal = rank switch
        {
            1 => userfirst,
            2 => usersecond,
            3 => userthird,
            _ => null,
        };
        if (medal != null) medal.Enabled = true;
    }

    public void SetUserPictureSprite(Sprite? sprite)
    {
        if (userPictureImage != null) userPictureImage.Sprite = sprite;
    }

    public void SetCountryPictureSprite(string path) => LeaderboardEntry.ShowFlag(userPositionCountry, path);
}
