/*
 * Builds the login scene entirely in code, with no saved layout. Build lays the backdrop and
 * manager first, then a canvas, and BuildMenu fills that canvas with one card of widgets. The
 * MainMenu component joins the root before its buttons exist, because their handlers are methods
 * of that instance, and receives the finished widgets through Configure as the last step. The
 * friend code row follows the same order with its own FriendCodePanel. Both the post-login block
 * and the friend row start hidden, so showing them is left to code that runs later.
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
    /// <summary>
    /// The settings screen's LOGIN MENU button loads the scene by this number, so it must match the
    /// position at which the scene is registered.
    /// </summary>
    public const int BuildIndex = 2;


    public static void Build(World world)
    {
        SocialScreens.BuildBackdrop(world);
        SocialScreens.PlaceManager(world);
        var canvas = world.Create("LoginCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 1;
        BuildMenu(canvas.Transform);
    }

    /// <summary>The menu filling <paramref name="parent"/>.</summary>
    public static MainMenu BuildMenu(Transform parent)
    {
        var root = Fill(parent, "MainMenu");
        var card = UiKit.Panel(root.Transform, "LoginCard", Place.At(Anchors.Middle, 0, 0, 960, 1700), Cream, 64);
        var c = card.Transform;
        Text(c, "LoginTitle", "ONLINE RANKING", 84, Place.At(Anchors.Top, 0, -100, 880, 120), Ink);

        var frame = UiKit.Panel(c, "ProfileFrame", Place.At(Anchors.Top, 0, -330, 276, 276), Gold, 60);
        var picture = Node(frame.Transform, "ProfileImage", Place.At(Anchors.Middle, 0, 0, 248, 248)).AddComponent<Image>();
        picture.Sprite = SocialArt.NoProfile;
        var name = Text(c, "NameText", MainMenu.PlaceholderName, 64, Place.At(Anchors.Top, 0, -530, 860, 100), Ink);
        name.Effect = TextEffect.None;
        name.ShrinkToFit = true;

        // Added ahead of the buttons that bind to its methods; its widget references arrive only
        // with Configure below.
        var menu = root.AddComponent<MainMenu>();
        var login = Button(c, "LoginBtn", MainMenu.LogInCaption, Place.At(Anchors.Top, 0, -670, 560, 150), UiKit.Sky, menu.LoginWithFacebook, 70);
        var toggle = UiFactory.Toggle(c, "AutoLoginToggle", "Log in automatically", Place.At(Anchors.Top, 0, -800, 560, 70));
        // The caption is found by its child name "Label"; if that name changes, the recolouring is
        // skipped silently.
        var caption = toggle.Transform.Find("Label")?.SceneObject.GetComponent<Label>();
        if (caption != null) caption.Color = Ink;
        if (toggle.TargetGraphic is Image box) box.Color = Ink.WithAlpha(0.12f);
        toggle.OnValueChanged.AddListener(_ => ClickSound());

        // Positions are centres, so this block spans 850 to 1470 below the card's top: under the
        // toggle, which ends at 835, and above BACK, which starts at 1525. Everything parented
        // here shows and hides with it.
        var actions = Node(c, "PostLoginActions", Place.At(Anchors.Top, 0, -1160, 900, 620));
        var a = actions.Transform;
        var divider = UiKit.Panel(a, "Divider", Place.At(Anchors.Top, 0, -10, 800, 6), Ink.WithAlpha(0.12f), 3);
        divider.RaycastTarget = false;
        var field = UiFactory.TextField(a, "ScoreText", "Score to post", Place.At(Anchors.Top, -150, -90, 480, 110));
        field.CharacterLimit = 16;
        if (field.TargetGraphic is Image fieldBack) fieldBack.Color = Color.White;
        Button(a, "PostBtn", "POST", Place.At(Anchors.Top, 270, -90, 260, 110), Mint, menu.PostScoreOnPlayFab, 60);
        // Submitting the field takes the same path as POST, so both must keep calling one method.
        field.OnSubmit.AddListener(_ => menu.PostScoreOnPlayFab());
        var message = Text(a, "MessageText", "", 44, Place.At(Anchors.Top, 0, -180, 860, 60), Ink.WithAlpha(0.7f), bold: false);
        message.Effect = TextEffect.None;
        BuildFriendCodeRow(a, root);
        Button(a, "SeeLeaderboardBtn", "SEE LEADERBOARD", Place.At(Anchors.Top, -150, -540, 560, 130), Gold, menu.SeeLeaderboard, 56);
        Button(a, "LogoutBtn", "LOG OUT", Place.At(Anchors.Top, 290, -540, 280, 130), Coral, menu.Logout, 52);
        actions.SetActive(false);

        Button(c, "BackBtn", "BACK", Place.At(Anchors.Bottom, 0, 110, 420, 130), UiKit.Muted, SocialScreens.BackToGame, 60);

        menu.Configure(name, picture, toggle, SocialArt.NoProfile, actions, field, message, login);
        return menu;
    }

    /// <summary>The friend code row: shown only when the game plays on a server (see <see cref="FriendCodePanel"/>).</summary>
    private static void BuildFriendCodeRow(Transform parent, SceneObject owner)
    {
        // Spans 210 to 470 below the block's top, filling the gap between the score message, which
        // ends at 210, and the leaderboard button, which starts at 475. A taller row would overlap
        // one of them.
        var row = Node(parent, "FriendCodeRow", Place.At(Anchors.Top, 0, -340, 900, 260));
        var r = row.Transform;
        var code = Text(r, "FriendCodeText", "", 50, Place.At(Anchors.Top, 0, -30, 860, 64), Ink);
        code.Effect = TextEffect.None;
        // The panel sits on the menu root, not on the row, so hiding the row does not deactivate
        // the object that carries it.
        var panel = owner.AddComponent<FriendCodePanel>();
        var field = UiFactory.TextField(r, "FriendCodeField", "Friend's code", Place.At(Anchors.Top, -150, -120, 480, 110));
        field.CharacterLimit = 12;
        if (field.TargetGraphic is Image back) back.Color = Color.White;
        Button(r, "AddFriendBtn", "ADD", Place.At(Anchors.Top, 270, -120, 260, 110), UiKit.Sky, panel.AddFriend, 60);
        field.OnSubmit.AddListener(_ => panel.AddFriend());
        var message = Text(r, "FriendMessageText", "", 40, Place.At(Anchors.Top, 0, -210, 860, 56), Ink.WithAlpha(0.7f), bold: false);
        message.Effect = TextEffect.None;
        message.ShrinkToFit = true;
        row.SetActive(false);
        panel.Configure(row, code, field, message);
    }
}
