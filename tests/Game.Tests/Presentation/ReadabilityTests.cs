/*
 * Checks the text contrast of the game's buttons and what the lobby and character carousel
 * display, in scenes run headlessly through one shared SceneRun. The contrast tests first pin the
 * ratio formula to known values, then apply it to the button captions found in the lobby, login
 * menu and leaderboard. The carousel and edge tests load the lobby and read its live objects
 * directly. Simulated time moves only when a test steps it, so taps and drags are followed by
 * steps before results are read.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Presentation;

/// <summary>Text on every button of the game reads for everyone, and the lobby and carousel say what they show.</summary>
public sealed class ReadabilityTests : IDisposable
{
    private readonly SceneRun run = new();

    public void Dispose() => run.Dispose();

    private GameHarness H => run.H;

    [Theory]
    [InlineData("#000000", "#ffffff", 21)]
    [InlineData("#777777", "#777777", 1)]
    [InlineData("#777777", "#ffffff", 4.48)] // the classic just-too-light grey on white
    [InlineData("#2b2240", "#ffc53d", 9.47)]
    public void The_contrast_ratio_is_the_one_of_the_accessibility_guidelines(string a, string b, double expected)
    {
        // Both orders are compared to two decimals, because the ratio must not depend on which
        // colour is the text.
        Assert.Equal(expected, Contrast.Ratio(Color.FromHex(a), Color.FromHex(b)), 2);
        Assert.Equal(expected, Contrast.Ratio(Color.FromHex(b), Color.FromHex(a)), 2);
    }

    /// <summary>
    /// What a caption stands on: its button's fill, laid over the nearest opaque panel behind the button, or, with
    /// nothing opaque behind it, over white and over black (the worse counts).
    /// </summary>
    private static float CaptionContrast(Label caption, Button button)
    {
        // A button whose target graphic is missing or is not an Image is measured as if its fill
        // were opaque white.
        var fill = (button.TargetGraphic as Image)?.Color ?? Color.White;
        var text = caption.Color;
        var behind = new List<Color>();
        if (fill.A >= 0.999f) behind.Add(fill);
        else
        {
            Image? panel = null;
            // The climb starts at the parent, so the button's own image is never taken for the
            // panel, and it stops at the first opaque one. Translucent images in between are
            // passed over, not blended in.
            for (var t = button.Transform.Parent; t != null && panel == null; t = t.Parent)
                if (t.SceneObject.GetComponent<Image>() is { } image && image.Color.A >= 0.999f) panel = image;
            if (panel != null) behind.Add(Contrast.Over(fill, panel.Color));
            else behind.AddRange([Contrast.Over(fill, Color.White), Contrast.Over(fill, Color.Black)]);
        }
        // Translucent text is blended with each background before it is measured, and the lowest
        // ratio is returned. A half-transparent white fill with no panel behind it gives white and
        // a grey, so dark text is judged by the grey.
        return behind.Min(bg => Contrast.Ratio(text.A >= 0.999f ? text : Contrast.Over(text, bg), bg));
    }

    /// <summary>
    /// Skips destroyed objects, buttons that cannot be pressed and empty captions, but does not
    /// filter on whether a button is active. Each entry holds button, caption and ratio, so a
    /// failed assertion names the culprit.
    /// </summary>
    private static List<string> Unreadable(World world) =>
        world.Objects
            .Where(o => !o.IsDestroyed)
            .Select(o => o.GetComponent<Button>())
            .Where(b => b != null && b.Interactable)
            .SelectMany(b => b!.SceneObject.GetComponentsInChildren<Label>(true)
                .Where(l => l.PlainText.Length > 0)
                .Select(l => (Name: b.Name + "/" + l.PlainText, Ratio: CaptionContrast(l, b))))
            .Where(c => c.Ratio < UiKit.MinContrast)
            .Select(c => $"{c.Name} {c.Ratio:F2}")
            .ToList();

    [Fact]
    public void Every_caption_on_a_button_stands_out_at_least_four_and_a_half_to_one()
    {
        run.LoadLobby();
        // The panels the lobby opens, the character screen, the social network's questions.
        H.TapOn(GameHarness.Child(Ui.menuButtons!, "CharactersBtn"));
        H.Step();
        new SocialPromptOverlay(() => ["Ada", "Grace"]).AskLogin(["public_profile"], _ => { });
        H.Step();
        // Collected before the next scene is loaded, while the lobby's buttons still stand. The
        // later scenes add to the same list, so one failure reports all three.
        var failing = Unreadable(H.World);

        H.World.LoadSceneNow(LoginMenuScene.Name);
        H.Step();
        failing.AddRange(Unreadable(H.World));
        H.World.LoadSceneNow(LeaderboardScene.Name);
        H.Step();
        failing.AddRange(Unreadable(H.World));

        Assert.Empty(failing);
    }

    [Fact]
    public void The_carousel_names_the_centred_character_and_tags_the_free_ones_and_the_menu_shows_the_chosen_one()
    {
        run.LoadLobby();
        // This Image is kept and read again at the end, so the test also requires the menu to
        // update the same icon.
        var icon = GameHarness.Child(GameHarness.Child(Ui.menuButtons!, "CharactersBtn"), "Icon").GetComponent<Image>()!;
        Assert.Same(Roster.Templates[0].GetComponent<MeshRenderer>()!.SharedMaterial!.Texture, icon.Sprite!.Texture);

        H.TapOn(GameHarness.Child(Ui.menuButtons!, "CharactersBtn"));
        H.Step(2);
        var screen = Ui.characterSelectionUI!;
        var name = GameHarness.Child(screen, "CharacterName").GetComponent<Label>()!;
        var free = GameHarness.Child(screen, "FreeTag");
        Assert.Equal(("ZEPHYR", true), (name.Text, free.ActiveSelf));
        Assert.Equal("0", CharacterScroller.Instance!.priceText!.Text); // the price still reads as the roster has it

        // Centred on a character that is bought: its own name, no tag.
        var scroller = CharacterScroller.Instance!;
        // The test does not fix which character four drags reach. It only needs one that is not
        // free, and compares the label with that character's own roster name.
        for (int i = 0; i < 4; i++) DragLeft(scroller);
        var centred = scroller.CurrentCharacterInfo!;
        Assert.False(centred.isFree);
        Assert.Equal((Roster.DisplayName(centred.characterSequenceNumber), false), (name.Text, free.ActiveSelf));

        // Choosing another character changes the menu's picture of it.
        CharacterManager.Instance!.CurrentCharacterIndex = 2;
        Ui.CloseCharacterSelectionScene();
        H.Step();
        Assert.Same(Roster.Templates[2].GetComponent<MeshRenderer>()!.SharedMaterial!.Texture, icon.Sprite!.Texture);
    }

    [Fact]
    public void Nothing_of_the_lobby_is_cut_at_the_screens_edges_not_even_the_reward_glow_at_the_top_of_its_pulse()
    {
        run.LoadLobby();
        var canvas = Ui.mainCanvas!.GetComponent<Canvas>()!;
        var bounds = canvas.Bounds;
        // Scales the rectangle about its centre and allows half a unit beyond each edge. At scale
        // 1.08 a width of 100 becomes 108, so 4 more are needed on either side.
        bool Inside(Rect r, float scale = 1)
        {
            float w = r.Width * scale, h = r.Height * scale, cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
            return cx - w / 2 >= bounds.X - 0.5f && cx + w / 2 <= bounds.XMax + 0.5f && cy - h / 2 >= bounds.Y - 0.5f && cy + h / 2 <= bounds.Y + bounds.Height + 0.5f;
        }
        // Fully transparent images are left out, since nothing of them could be seen to be cut.
        var cut = Ui.mainCanvas.GetComponentsInChildren<Image>()
            .Where(i => i.Color.A > 0 && i.Rect is { } r && !Inside(r.WorldRect))
            .Select(i => i.Name)
            .ToList();
        Assert.Empty(cut);
        var glow = Ui.dailyRewardImage1!.GetComponent<UIRect>()!;
        Assert.True(Inside(glow.WorldRect, 1.08f));
    }

    /// <summary>A drag of a quarter screen to the left over the carousel, then the snap.</summary>
    private void DragLeft(CharacterScroller scroller)
    {
        var from = new System.Numerics.Vector2(Screen.Width * 0.7f, Screen.Height * 0.6f);
        var input = new InputFrame { PointerPosition = from, PointerHeld = true };
        // One frame holds the pointer still at the starting point, so the press is registered
        // before any movement.
        H.World.Step(GameHarness.Frame, input);
        // Twelve equal moves take the pointer from 70% to 40% of the screen's width, 2.5% a frame,
        // so the carousel sees a continuous drag instead of a jump.
        for (int i = 1; i <= 12; i++)
        {
            input.PointerPosition = from - new System.Numerics.Vector2(Screen.Width * 0.3f * i / 12, 0);
            H.World.Step(GameHarness.Frame, input);
        }
        input.PointerHeld = false;
        H.World.Step(GameHarness.Frame, input);
        // Callers read the centred character straight after this, so the carousel must have come
        // to rest by then.
        H.StepSeconds(0.6f);
    }
}
