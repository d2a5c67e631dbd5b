/*
 * Lays out a tall page of sample controls under one canvas, with small handlers that make some of
 * them react: a click counter, an animated button, a slider readout and a looping ring. Build
 * creates everything in one pass and hands the scroll list and one text field to a ShowcaseDriver
 * on the canvas object. The driver then waits for layout before scrolling the list and focusing
 * the field. The badge and ring pictures are painted pixel by pixel, so the scene loads no image
 * files for them.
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
    /// Anchor at the parent's top centre, so the controls placed from it use negative y offsets to
    /// go down the page.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    public static void Build(World world)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().ClearColor = Color.FromHex("#2B3A67");

        var canvas = UiFactory.Canvas();
        var root = canvas.Transform;
        // Added early because the click handler below captures it; its List and Field are filled
        // in near the end of Build, before Settle needs them.
        var driver = canvas.SceneObject.AddComponent<ShowcaseDriver>();

        var title = UiFactory.Label(root, "Title", "UI showcase", Top, new Vector2(0, -90), new Vector2(1000, 120), 96, Color.White);
        title.Bold = true;
        title.Effect = TextEffect.Shadow;

        // Text at several sizes and colours, then rich text.
        UiFactory.Label(root, "Small", "Small grey text, 36", Top, new Vector2(-250, -190), new Vector2(500, 50), 36, Color.FromHex("#B8C0D8"), TextAlign.MiddleLeft);
        UiFactory.Label(root, "Medium", "Yellow 56", Top, new Vector2(-250, -250), new Vector2(500, 70), 56, Color.FromHex("#FFD84D"), TextAlign.MiddleLeft);
        var big = UiFactory.Label(root, "Big", "Bold 84", Top, new Vector2(250, -225), new Vector2(500, 110), 84, Color.White, TextAlign.MiddleRight);
        big.Bold = true;
        big.Effect = TextEffect.Outline;
        big.EffectColor = Color.FromHex("#D9433B");
        big.EffectDistance = new Vector2(3, 3);
        var rich = UiFactory.Label(root, "Rich", "Score <b>1,234</b>, <color=#FF6B6B>three hearts</color>, <size=70>big</size> and <color=lime><b>nested <size=34>small</size></b></color> <i>unknown tag</i>",
            Top, new Vector2(0, -370), new Vector2(1000, 150), 46, Color.White, TextAlign.MiddleCenter);
        rich.LineSpacing = 1.15f;

        // Buttons: normal, and one drawn in its pressed colours; a click counter.
        var counter = UiFactory.Label(root, "Clicks", "Clicks: 0", Top, new Vector2(0, -610), new Vector2(1000, 50), 36, Color.FromHex("#B8C0D8"));
        var play = UiFactory.Button(root, "Play", "Play", Top, new Vector2(-250, -530), new Vector2(420, 120));
        // The count is raised before it is formatted, so the first click shows 1. N0 groups digits
        // by the current culture, for example 1,000 in US English.
        play.OnClick.AddListener(() => counter.Text = "Clicks: " + (++driver.Clicks).ToString("N0", CultureInfo.CurrentCulture));
        var pressed = UiFactory.Button(root, "Pressed", "Pressed", Top, new Vector2(250, -530), new Vector2(420, 120));
        // Puts the pressed colour in the normal slot of a copy, so the button looks held down at
        // rest and the shared default stays unchanged.
        pressed.Colors = ControlColors.Default with { Normal = ControlColors.Default.Pressed };
        var disabled = UiFactory.Button(root, "Disabled", "Disabled", Top, new Vector2(0, -700), new Vector2(300, 80), Color.FromHex("#5B8DEF"));
        disabled.Interactable = false;

        // A pulsing button driven by an animator: idle breathes, a click pops it.
        var pulse = UiFactory.Button(root, "Pulse", "Pulse", Top, new Vector2(350, -700), new Vector2(240, 80), Color.FromHex("#3CC47C"));
        var controller = new AnimatorController();
        controller.AddState("Idle", AnimationClip.Pulse("Breathe"));
        controller.AddState("Pop", AnimationClip.ScalePop("Pop", 0.3f, 1.35f, 0.8f));
        // Leaves whichever state is playing when the trigger fires. Allowing a transition to
        // itself lets another click during the pop start it again; the trigger name must match the
        // one set in the click handler.
        controller.AddTransition(AnimatorController.AnyState, "Pop", trigger: "activate", canTransitionToSelf: true);
        // Exit time 1 returns to the breathing idle once the pop has played through, without
        // needing a trigger.
        controller.AddTransition("Pop", "Idle", exitTime: 1f);
        var animator = pulse.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        pulse.OnClick.AddListener(() => animator.SetTrigger("activate"));

        // Toggles and sliders.
        UiFactory.Toggle(root, "Music", "Music", Top, new Vector2(-300, -810), new Vector2(360, 80), isOn: true);
        UiFactory.Toggle(root, "Shadows", "Shadows", Top, new Vector2(150, -810), new Vector2(360, 80), isOn: false);
        var volume = UiFactory.Slider(root, "Volume", Top, new Vector2(-140, -920), new Vector2(680, 80), 0, 100, 60, wholeNumbers: true);
        // The text repeats the slider's starting value of 60 by hand, because the listener below
        // updates it only when the value changes. Change both together.
        var volumeText = UiFactory.Label(root, "VolumeValue", "60", Top, new Vector2(300, -920), new Vector2(160, 80), 48, Color.White, TextAlign.MiddleLeft);
        volume.OnValueChanged.AddListener(v => volumeText.Text = v.ToString("N0", CultureInfo.CurrentCulture));
        UiFactory.Label(root, "BoardCaption", "Global   Friends", Top, new Vector2(-240, -1010), new Vector2(400, 60), 36, Color.FromHex("#B8C0D8"));
        // Whole numbers from 0 to 1 leave just two positions, which turns the slider into a
        // switch; it starts at 1.
        UiFactory.Slider(root, "Board", Top, new Vector2(-240, -1060), new Vector2(200, 70), 0, 1, 1, wholeNumbers: true);

        // An image from a generated texture, and a radial countdown ring run by a clip player.
        UiFactory.Image(root, "Picture", Top, new Vector2(140, -1040), new Vector2(170, 170), Color.White, new Sprite(MakeBadge(64)));
        // A corner radius of 85 is half the 170 side, which rounds the square into a circle behind
        // the ring.
        var ringBack = UiFactory.Image(root, "RingBack", Top, new Vector2(380, -1040), new Vector2(170, 170), new Color(1, 1, 1, 0.15f), cornerRadius: 85);
        var ring = UiFactory.Image(ringBack.Transform, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170), UiFactory.Accent, new Sprite(MakeDisc(64)));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.7f;
        // The fill runs from full to empty over 6 seconds of clip time and then loops. At the
        // player's speed of 0.5 one round takes 12 seconds, and the clip takes over from the 0.7
        // fill set above.
        var countdown = new AnimationClip("Countdown", WrapMode.Loop).Key(AnimatedProperty.FillAmount, (0, 1f), (6f, 0f));
        var player = ring.SceneObject.AddComponent<ClipPlayer>();
        player.AddClip(countdown);
        player.Speed = 0.5f;
        UiFactory.Label(ringBack.Transform, "Seconds", "<b>5</b>", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170), 72, Color.White);

        // A scroll list with its scrollbar, and text fields.
        var list = UiFactory.ScrollView(root, "Leaderboard", Top, new Vector2(0, -1420), new Vector2(960, 500));
        // Twenty-four rows of height 84 come to 2016 units before spacing, far more than the
        // 500-high view, so the list has something to scroll.
        for (int i = 0; i < 24; i++)
        {
            var row = UiFactory.Panel(list.Content!.Transform, "Row" + i, i % 2 == 0 ? new Color(1, 1, 1, 0.12f) : new Color(1, 1, 1, 0.05f), 14);
            row.Rect!.SizeDelta = new Vector2(0, 84);
            // The first three places get an ordinal and later ones the plain number, so i = 2
            // gives 3rd and i = 3 gives 4.
            string rank = (i + 1) switch { 1 => "1st", 2 => "2nd", 3 => "3rd", var n => n.ToString(CultureInfo.InvariantCulture) };
            UiFactory.Label(row.Transform, "Rank", $"<b>{rank}</b>", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(130, 84), 40, Color.FromHex("#FFD84D"));
            UiFactory.Label(row.Transform, "Name", "Player " + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0, 0.5f), new Vector2(390, 0), new Vector2(460, 84), 40, Color.White, TextAlign.MiddleLeft);
            // Scores drop by 173 a row, from 5000 to 1021 in the last one; many more rows would
            // take them below zero.
            UiFactory.Label(row.Transform, "Score", (5000 - i * 173).ToString("N0", CultureInfo.CurrentCulture), new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(200, 84), 40, Color.White, TextAlign.MiddleRight);
        }
        driver.List = list;

        // Left without text so that its placeholder shows, in contrast to the filled field beside
        // it.
        UiFactory.TextField(root, "Empty", "Type a score…", Top, new Vector2(-245, -1770), new Vector2(470, 100), TextContent.IntegerNumber);
        var name = UiFactory.TextField(root, "Name", "Your name", Top, new Vector2(245, -1770), new Vector2(470, 100));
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
                // Distances are measured from pixel centres, hence the added 0.5. At size 64 the
                // radius is 32 and the first column lies at dx = -31.5, which keeps the disc
                // symmetrical.
                float dx = x + 0.5f - r, dy = y + 0.5f - r, d = MathF.Sqrt(dx * dx + dy * dy);
                var inside = Color.Lerp(Color.FromHex("#7B5CFF"), Color.FromHex("#FF5CA8"), y / (float)size);
                // A hard-edged white band around 62% of the radius, 8% to either side: for radius
                // 32, distances between about 17.3 and 22.4.
                float ring = MathF.Abs(d - r * 0.62f) < r * 0.08f ? 1 : 0;
                var c = Color.Lerp(inside, Color.White, ring);
                // Alpha stays 1 until one pixel inside the rim, then falls to 0 at the rim, which
                // smooths the edge. Corners give a negative value that clamps to 0.
                float edge = MathX.Clamp01(r - d);
                t.SetPixel(x, y, c.WithAlpha(edge));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Paints a white ring with a transparent middle, not a full disc; the radial fill then reveals
    /// part of it.
    /// </summary>
    private static Texture2D MakeDisc(int size)
    {
        var t = new Texture2D(size, size) { Name = "Ring" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r, d = MathF.Sqrt(dx * dx + dy * dy);
                // The first factor fades the outer rim and the second the inner one, each over one
                // pixel. At radius 32 the hole ends at 23.04, so a distance of 23.54 gives alpha
                // 0.5, 28 gives 1 and 10 gives 0.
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
    public ScrollView? List;
    public TextField? Field;
    public int Clicks;

    /// <summary>
    /// Started as a routine because the work has to wait across frames.
    /// </summary>
    protected override void Start() => StartRoutine(Settle());

    private IEnumerator Settle()
    {
        // Let the list lay out its rows first.
        yield return null;
        // With the yield above, this puts the scroll and the focus two frames after the start.
        // Scrolling sooner could act on a content height that is not settled yet.
        yield return null;
        // A normalized position is a share of the scrollable range, so it means little until the
        // rows have been laid out. A missing list or field is skipped.
        if (List != null) List.VerticalNormalizedPosition = 0.65f;
        Field?.Focus();
    }
}
