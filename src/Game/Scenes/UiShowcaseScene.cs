/*
 * Fills one canvas with sample labels, buttons, toggles, sliders, images, a scroll list and text
 * fields. Build places them from the top of the view downwards and leaves behind listeners that
 * update labels or fire an animator trigger when a control is used. The badge and ring pictures
 * are computed pixel by pixel from the distance to the centre. ShowcaseDriver sits on the canvas
 * object and holds the click count; Build also hands it the list and one field, which its start
 * routine scrolls and focuses after two yields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Marlow;

/// <summary>A developer scene with one of every UI control, reached only with --scene ui-showcase.</summary>
public static class UiShowcaseScene
{
    public const string Name = "ui-showcase";
    public const int BuildIndex = 91;


    /// <summary>
    /// Nearly everything hangs from the canvas's top edge, so y offsets grow more negative down the
    /// page, from -90 for the title to -1770 for the text fields. A control added in between means
    /// shifting the offsets of those below it.
    /// </summary>
    public static void Build(World world)
    {
        var cam = world.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().ClearColor = Color.FromHex("#2B3A67");

        var canvas = UiFactory.Canvas();
        var root = canvas.Transform;
        // Added before the controls because the click listener below captures it; its List and
        // Field are filled in further down.
        var driver = canvas.SceneObject.AddComponent<ShowcaseDriver>();

        var title = UiFactory.Label(root, "Title", "UI showcase", Place.At(Anchors.Top, 0, -90, 1000, 120), 96, Color.White);
        title.Bold = true;
        title.Effect = TextEffect.Shadow;

        // Text at several sizes and colours, then rich text.
        UiFactory.Label(root, "Small", "Small grey text, 36", Place.At(Anchors.Top, -250, -190, 500, 50), 36, Color.FromHex("#B8C0D8"), TextAlign.MiddleLeft);
        UiFactory.Label(root, "Medium", "Yellow 56", Place.At(Anchors.Top, -250, -250, 500, 70), 56, Color.FromHex("#FFD84D"), TextAlign.MiddleLeft);
        var big = UiFactory.Label(root, "Big", "Bold 84", Place.At(Anchors.Top, 250, -225, 500, 110), 84, Color.White, TextAlign.MiddleRight);
        big.Bold = true;
        big.Effect = TextEffect.Outline;
        big.EffectColor = Color.FromHex("#D9433B");
        big.EffectDistance = new Vector2(3, 3);
        // The last coloured part nests a size inside bold inside a colour, so each closing tag has
        // to restore the style around it.
        var rich = UiFactory.Label(root, "Rich", "Score <b>1,234</b>, <color=#FF6B6B>three hearts</color>, <size=70>big</size> and <color=lime><b>nested <size=34>small</size></b></color> <i>unknown tag</i>", Place.At(Anchors.Top, 0, -370, 1000, 150), 46, Color.White, TextAlign.MiddleCenter);
        rich.LineSpacing = 1.15f;

        // Buttons: normal, and one drawn in its pressed colours; a click counter.
        var counter = UiFactory.Label(root, "Clicks", "Clicks: 0", Place.At(Anchors.Top, 0, -610, 1000, 50), 36, Color.FromHex("#B8C0D8"));
        var play = UiFactory.Button(root, "Play", "Play", Place.At(Anchors.Top, -250, -530, 420, 120));
        // The count is raised before it is formatted, so the first click shows 1. It lives on the
        // driver, which the listener shares with the scene.
        play.OnClick.AddListener(() => counter.Text = "Clicks: " + (++driver.Clicks).ToString("N0", CultureInfo.CurrentCulture));
        var pressed = UiFactory.Button(root, "Pressed", "Pressed", Place.At(Anchors.Top, 250, -530, 420, 120));
        // Only the normal colour is replaced, so the button looks pressed at rest while still
        // being enabled.
        pressed.Colors = ControlColors.Default with { Normal = ControlColors.Default.Pressed };
        var disabled = UiFactory.Button(root, "Disabled", "Disabled", Place.At(Anchors.Top, 0, -700, 300, 80), Color.FromHex("#5B8DEF"));
        disabled.Interactable = false;

        // A pulsing button driven by an animator: idle breathes, a click pops it.
        var pulse = UiFactory.Button(root, "Pulse", "Pulse", Place.At(Anchors.Top, 350, -700, 240, 80), Color.FromHex("#3CC47C"));
        var controller = new AnimatorController();
        controller.AddState("Idle", AnimationClip.Pulse("Breathe"));
        controller.AddState("Pop", AnimationClip.ScalePop("Pop", 0.3f, 1.35f, 0.8f));
        // Leaving from any state, Pop included, lets a second click during the pop start it again
        // instead of being ignored.
        controller.AddTransition(AnimatorController.AnyState, "Pop", trigger: "activate", canTransitionToSelf: true);
        // Needs no trigger: the pop plays to its end (exit time 1) and then falls back to the
        // breathing clip.
        controller.AddTransition("Pop", "Idle", exitTime: 1f);
        var animator = pulse.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        pulse.OnClick.AddListener(() => animator.SetTrigger("activate"));

        // Toggles and sliders.
        UiFactory.Toggle(root, "Music", "Music", Place.At(Anchors.Top, -300, -810, 360, 80), isOn: true);
        UiFactory.Toggle(root, "Shadows", "Shadows", Place.At(Anchors.Top, 150, -810, 360, 80), isOn: false);
        var volume = UiFactory.Slider(root, "Volume", Place.At(Anchors.Top, -140, -920, 680, 80), 0, 100, 60, wholeNumbers: true);
        var volumeText = UiFactory.Label(root, "VolumeValue", "60", Place.At(Anchors.Top, 300, -920, 160, 80), 48, Color.White, TextAlign.MiddleLeft);
        // Runs on changes only, so the label's starting text "60" has to match the slider's
        // starting value.
        volume.OnValueChanged.AddListener(v => volumeText.Text = v.ToString("N0", CultureInfo.CurrentCulture));
        UiFactory.Label(root, "BoardCaption", "Global   Friends", Place.At(Anchors.Top, -240, -1010, 400, 60), 36, Color.FromHex("#B8C0D8"));
        // Whole numbers from 0 to 1 leave just two stops, which makes this slider a two-way switch
        // under its caption.
        UiFactory.Slider(root, "Board", Place.At(Anchors.Top, -240, -1060, 200, 70), 0, 1, 1, wholeNumbers: true);

        // An image from a generated texture, and a radial countdown ring run by a clip player.
        UiFactory.Image(root, "Picture", Place.At(Anchors.Top, 140, -1040, 170, 170), Color.White, new Sprite(MakeBadge(64)));
        // A corner radius of 85 is half of the 170 side, which rounds the square into a full
        // circle behind the ring.
        var ringBack = UiFactory.Image(root, "RingBack", Place.At(Anchors.Top, 380, -1040, 170, 170), new Color(1, 1, 1, 0.15f), cornerRadius: 85);
        var ring = UiFactory.Image(ringBack.Transform, "Ring", Place.At(Anchors.Middle, 0, 0, 170, 170), UiFactory.Accent, new Sprite(MakeDisc(64)));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.7f;
        // The fill runs from full to empty over 6 seconds of clip time; at the player's speed of
        // 0.5 one loop takes 12 seconds.
        var countdown = new AnimationClip("Countdown", WrapMode.Loop).Key(AnimatedProperty.FillAmount, (0, 1f), (6f, 0f));
        var player = ring.SceneObject.AddComponent<ClipPlayer>();
        player.AddClip(countdown);
        player.Speed = 0.5f;
        UiFactory.Label(ringBack.Transform, "Seconds", "<b>5</b>", Place.At(Anchors.Middle, 0, 0, 170, 170), 72, Color.White);

        // A scroll list with its scrollbar, and text fields.
        var list = UiFactory.ScrollView(root, "Leaderboard", Place.At(Anchors.Top, 0, -1420, 960, 500));
        for (int i = 0; i < 24; i++)
        {
            var row = UiFactory.Backdrop(list.Content!.Transform, "Row" + i, i % 2 == 0 ? new Color(1, 1, 1, 0.12f) : new Color(1, 1, 1, 0.05f), 14);
            // At 84 high, 24 rows need at least 2016 units against a view of 500, so about six
            // show at once and the list has to scroll.
            row.Rect!.SizeDelta = new Vector2(0, 84);
            // Only the first three ranks get a suffix; 4 to 24 stay plain numbers.
            string rank = (i + 1) switch { 1 => "1st", 2 => "2nd", 3 => "3rd", var n => n.ToString(CultureInfo.InvariantCulture) };
            UiFactory.Label(row.Transform, "Rank", $"<b>{rank}</b>", Place.At(Anchors.Left, 80, 0, 130, 84), 40, Color.FromHex("#FFD84D"));
            UiFactory.Label(row.Transform, "Name", "Player " + (i + 1).ToString(CultureInfo.InvariantCulture), Place.At(Anchors.Left, 390, 0, 460, 84), 40, Color.White, TextAlign.MiddleLeft);
            // Scores fall by 173 a row, from 5000 to 1021 in the last (5000 - 23 × 173), so they
            // stay positive and in rank order.
            UiFactory.Label(row.Transform, "Score", (5000 - i * 173).ToString("N0", CultureInfo.CurrentCulture), Place.At(Anchors.Right, -110, 0, 200, 84), 40, Color.White, TextAlign.MiddleRight);
        }
        driver.List = list;

        UiFactory.TextField(root, "Empty", "Type a score…", Place.At(Anchors.Top, -245, -1770, 470, 100), TextContent.IntegerNumber);
        var name = UiFactory.TextField(root, "Name", "Your name", Place.At(Anchors.Top, 245, -1770, 470, 100));
        name.Text = "Zephra";
        driver.Field = name;
    }

    /// <summary>A round badge: a vertical gradient disc with a white star-like ring.</summary>
    private static Texture2D MakeBadge(int size)
    {
        var t = new Texture2D(size, size) { Name = "Badge" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance is measured from the pixel's middle, hence the 0.5, which keeps the
                // disc symmetrical about the texture's centre.
                float dx = x + 0.5f - r, dy = y + 0.5f - r, d = MathF.Sqrt(dx * dx + dy * dy);
                var inside = Color.Lerp(Color.FromHex("#7B5CFF"), Color.FromHex("#FF5CA8"), y / (float)size);
                // The white band is centred at 0.62 of the radius and reaches 0.08 to either side:
                // for size 64, distances between about 17.3 and 22.4.
                float ring = MathF.Abs(d - r * 0.62f) < r * 0.08f ? 1 : 0;
                var c = Color.Lerp(inside, Color.White, ring);
                // Alpha drops from 1 to 0 over the last pixel of the radius, smoothing the rim;
                // the corners lie beyond the radius and clamp to 0.
                float edge = MathX.Clamp01(r - d);
                t.SetPixel(x, y, c.WithAlpha(edge));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Draws a white ring with a clear middle, left white so that the image's own colour can tint
    /// it.
    /// </summary>
    private static Texture2D MakeDisc(int size)
    {
        var t = new Texture2D(size, size) { Name = "Ring" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r, d = MathF.Sqrt(dx * dx + dy * dy);
                // The first factor fades the outer rim and the second the inner one. With size 64
                // the ring is clear up to 23.04 from the centre, solid from 24.04 to 31, and clear
                // again at 32.
                float a = MathX.Clamp01(r - d) * MathX.Clamp01(d - r * 0.72f);
                t.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        t.Apply();
        return t;
    }
}

/// <summary>Small live behaviour of the showcase: a list scrolled partway, a focused field.</summary>
public sealed class ShowcaseDriver : Component
{
    /// <summary>
    /// Build sets this and Field after adding the driver; either may stay null, and Settle then
    /// skips that step.
    /// </summary>
    public ScrollView? List;
    public TextField? Field;
    public int Clicks;

    protected override void Start() => StartRoutine(Settle());

    private IEnumerator Settle()
    {
        // Let the list lay out its rows first.
        yield return null;
        yield return null;
        // Set only after the two yields, since a normalised position depends on the content height
        // that the row layout produces.
        if (List != null) List.VerticalNormalizedPosition = 0.65f;
        Field?.Focus();
    }
}
