/*
 * Builds the login scene in code and leaves its behaviour to two components on the menu's root
 * object. Build sets up the surroundings and a canvas, then BuildMenu fills that canvas with a
 * card of controls. MainMenu is added before the buttons that call it and receives its controls
 * through Configure at the end. Everything that needs a login sits in one group that starts
 * hidden, with the friend code row nested inside it and driven by FriendCodePanel.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// Scene 2, the login menu of the social leaderboard: the player's picture and name, Log in, the auto-login toggle,
/// and once the backend login holds, a score to post, the leaderboard and Log out. Back (and Escape) return to the game.
/// </summary>
public static class LoginMenuScene
{
    public const string Name = "Login";
    public const int BuildIndex = 2;

    /// <summary>
    /// Anchors are fractions of the parent with y = 1 at its top edge, so the offsets used with Top
    /// are negative to go down.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    public static void Build(World world)
    {
        SocialScreens.BuildBackdrop();
        SocialScreens.PlaceManager();
        var canvas = new SceneObject("LoginCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 1;
        BuildMenu(canvas.Transform);
    }

    /// <summary>The menu filling <paramref name="parent"/>.</summary>
    public static MainMenu BuildMenu(Transform parent)
    {
        var root = Fill("MainMenu", parent);
        var card = UiKit.Panel("LoginCard", root.Transform, Middle, Vector2.Zero, new Vector2(960, 1700), Cream, 64);
        var c = card.Transform;
        Text("LoginTitle", c, "ONLINE RANKING", 84, Top, new Vector2(0, -100), new Vector2(880, 120), Ink);

        var frame = UiKit.Panel("ProfileFrame", c, Top, new Vector2(0, -330), new Vector2(276, 276), Gold, 60);
        var picture = Node("ProfileImage", frame.Transform, Middle, Vector2.Zero, new Vector2(248, 248)).AddComponent<Image>();
        // The same sprite goes to Configure below, so Logout returns the picture to this starting
        // look.
        picture.Sprite = SocialArt.NoProfile;
        var name = Text("NameText", c, MainMenu.PlaceholderName, 64, Top, new Vector2(0, -530), new Vector2(860, 100), Ink);
        name.Effect = TextEffect.None;
        name.ShrinkToFit = true;

        // Must exist before the buttons, which bind to its methods; those read the controls only
        // when called, after Configure has set them.
        var menu = root.AddComponent<MainMenu>();
        Button("LoginBtn", c, "LOG IN", Top, new Vector2(0, -670), new Vector2(560, 150), UiKit.Sky, menu.LoginWithFacebook, 70);
        var toggle = UiFactory.Toggle(c, "AutoLoginToggle", "Log in automatically", Top, new Vector2(0, -800), new Vector2(560, 70));
        var caption = toggle.Transform.Find("Label")?.SceneObject.GetComponent<Label>();
        if (caption != null) caption.Color = Ink;
        if (toggle.TargetGraphic is Image box) box.Color = Ink.WithAlpha(0.12f);
        // Adds just the sound. MainMenu has its own listener that saves the choice, and it
        // restores the toggle without notifying, so opening the menu does not click.
        toggle.OnValueChanged.AddListener(_ => ClickSound());

        var actions = Node("PostLoginActions", c, Top, new Vector2(0, -1160), new Vector2(900, 620));
        var a = actions.Transform;
        var divider = UiKit.Panel("Divider", a, Top, new Vector2(0, -10), new Vector2(800, 6), Ink.WithAlpha(0.12f), 3);
        divider.RaycastTarget = false;
        var field = UiFactory.TextField(a, "ScoreText", "Score to post", Top, new Vector2(-150, -90), new Vector2(480, 110));
        // The longest 32-bit score, -2147483648, takes 11 characters. The spare room lets a number
        // such as 99999999999 be typed whole and answered with "too large to post".
        field.CharacterLimit = 16;
        if (field.TargetGraphic is Image fieldBack) fieldBack.Color = Color.White;
        Button("PostBtn", a, "POST", Top, new Vector2(270, -90), new Vector2(260, 110), Mint, menu.PostScoreOnPlayFab, 60);
        field.OnSubmit.AddListener(_ => menu.PostScoreOnPlayFab());
        var message = Text("MessageText", a, "", 44, Top, new Vector2(0, -180), new Vector2(860, 60), Ink.WithAlpha(0.7f), bold: false);
        message.Effect = TextEffect.None;
        BuildFriendCodeRow(a, root);
        Button("SeeLeaderboardBtn", a, "SEE LEADERBOARD", Top, new Vector2(-150, -540), new Vector2(560, 130), Gold, menu.SeeLeaderboard, 56);
        Button("LogoutBtn", a, "LOG OUT", Top, new Vector2(290, -540), new Vector2(280, 130), Coral, menu.Logout, 52);
        // MainMenu shows the group when it starts with a Facebook login already held or once the
        // PlayFab login arrives, and Logout hides it again.
        actions.SetActive(false);

        // A child of the card rather than of the hidden group, so the player can leave without
        // logging in.
        Button("BackBtn", c, "BACK", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 130), new Color(0.55f, 0.52f, 0.62f), SocialScreens.BackToGame, 60);

        // MainMenu checks each control for null, so one left out here would be skipped silently,
        // not reported.
        menu.Configure(name, picture, toggle, SocialArt.NoProfile, actions, field, message);
        return menu;
    }

    /// <summary>The friend code row: shown only when the game plays on a server (see <see cref="FriendCodePanel"/>).</summary>
    private static void BuildFriendCodeRow(Transform parent, SceneObject owner)
    {
        var row = Node("FriendCodeRow", parent, Top, new Vector2(0, -340), new Vector2(900, 260));
        var r = row.Transform;
        var code = Text("FriendCodeText", r, "", 50, Top, new Vector2(0, -30), new Vector2(860, 64), Ink);
        code.Effect = TextEffect.None;
        // Sits on the menu's root, not on the row, so hiding the row does not switch the panel off
        // with it.
        var panel = owner.AddComponent<FriendCodePanel>();
        var field = UiFactory.TextField(r, "FriendCodeField", "Friend's code", Top, new Vector2(-150, -120), new Vector2(480, 110));
        field.CharacterLimit = 12;
        if (field.TargetGraphic is Image back) back.Color = Color.White;
        Button("AddFriendBtn", r, "ADD", Top, new Vector2(270, -120), new Vector2(260, 110), UiKit.Sky, panel.AddFriend, 60);
        field.OnSubmit.AddListener(_ => panel.AddFriend());
        var message = Text("FriendMessageText", r, "", 40, Top, new Vector2(0, -210), new Vector2(860, 56), Ink.WithAlpha(0.7f), bold: false);
        message.Effect = TextEffect.None;
        message.ShrinkToFit = true;
        // Being nested, the row is visible only while both it and the post-login group are active.
        row.SetActive(false);
        panel.Configure(row, code, field, message);
    }
}
