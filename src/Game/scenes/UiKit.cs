using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Marlow;

/// <summary>
/// The game's look over the engine's <see cref="UiFactory"/>: the same order (parent, name, then where it
/// stands), with the game's colours, shadows and click sound, so every panel shares one look.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#2b2240");
    public static readonly Color Cream = Color.FromHex("#fff8ec");
    public static readonly Color Gold = Color.FromHex("#ffc53d");
    public static readonly Color Coral = Color.FromHex("#ff6f59");
    public static readonly Color Mint = Color.FromHex("#43c59e");
    public static readonly Color Sky = Color.FromHex("#4d9de0");
    public static readonly Color Shade = new(0.08f, 0.06f, 0.15f, 0.62f);
    /// <summary>The quiet buttons (back, no thanks, off): dark enough for cream text.</summary>
    public static readonly Color Muted = Color.FromHex("#625a7e");

    /// <summary>The least contrast text needs against what it stands on (WCAG 2, normal text).</summary>
    public const float MinContrast = 4.5f;

    /// <summary>An empty rectangle under <paramref name="parent"/>.</summary>
    public static SceneObject Node(Transform parent, string name, Place place) => UiFactory.Rect(parent, name, place).SceneObject;

    /// <summary>A rectangle that fills its parent.</summary>
    public static SceneObject Fill(Transform parent, string name) => UiFactory.Fill(parent, name).SceneObject;

    /// <summary>A label in the game's look: cream, bold, one line, a soft drop shadow.</summary>
    public static Label Text(Transform parent, string name, string text, float size, Place place,
        Color? color = null, bool bold = true, TextAlign align = TextAlign.MiddleCenter)
    {
        var l = UiFactory.Label(parent, name, text, place, size, color ?? Cream, align);
        l.Bold = bold;
        l.Wrap = false;
        l.Effect = TextEffect.Shadow;
        l.EffectColor = new Color(0.1f, 0.05f, 0.2f, 0.45f);
        l.EffectDistance = new Vector2(0, -size * 0.06f);
        return l;
    }

    /// <summary>A rounded panel of one colour.</summary>
    public static Image Panel(Transform parent, string name, Place place, Color color, float radius = 48) =>
        UiFactory.Image(parent, name, place, color, cornerRadius: radius);

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> runs on a full click.</summary>
    public static Button Button(Transform parent, string name, string caption, Place place,
        Color color, Action onClick, float textSize = 80)
    {
        var bg = Panel(parent, name, place, color, MathF.Min(place.Size.Y / 2, 70));
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(onClick);
        button.OnClick.AddListener(ClickSound);
        var label = Text(bg.Transform, name + "Text", caption, textSize, new Place(Anchors.Middle, Vector2.Zero, place.Size));
        label.RaycastTarget = false;
        CaptionFor(label, color);
        return button;
    }

    /// <summary>Gives a caption on <paramref name="fill"/> the text colour that reads best there (ink or cream).</summary>
    public static void CaptionFor(Label caption, Color fill)
    {
        caption.Color = CaptionOn(fill);
        // A dark shadow under dark text only smudges it.
        if (caption.Color == Ink) caption.Effect = TextEffect.None;
    }

    /// <summary>Ink or cream, whichever stands out more from <paramref name="fill"/> (seen over anything behind it).</summary>
    public static Color CaptionOn(Color fill) => WorstContrast(Ink, fill) >= WorstContrast(Cream, fill) ? Ink : Cream;

    /// <summary>
    /// The contrast of text of colour <paramref name="text"/> on <paramref name="fill"/>; a fill that lets what lies
    /// behind it show through is taken over white and over black, and the worse of the two counts.
    /// </summary>
    public static float WorstContrast(Color text, Color fill)
    {
        if (fill.A >= 0.999f) return Contrast(text, fill);
        return MathF.Min(Contrast(text, Over(fill, Color.White)), Contrast(text, Over(fill, Color.Black)));
    }

    /// <summary>The WCAG 2 contrast ratio of two opaque colours, from 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Relative luminance (WCAG 2) of the colour's sRGB channels.</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float channel) =>
        channel <= 0.04045f ? channel / 12.92f : MathF.Pow((channel + 0.055f) / 1.055f, 2.4f);

    /// <summary><paramref name="top"/> laid over an opaque <paramref name="below"/> by its alpha.</summary>
    public static Color Over(Color top, Color below) =>
        new(top.R * top.A + below.R * (1 - top.A), top.G * top.A + below.G * (1 - top.A), top.B * top.A + below.B * (1 - top.A));

    /// <summary>Every button clicks audibly.</summary>
    public static void ClickSound()
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(sound.button, false, true, 1f);
    }

    /// <summary>
    /// An animator with the pop every label of the round plays ("NewScore", growing to <paramref name="popScale"/>
    /// of its size) and a looping glow for new bests.
    /// </summary>
    public static Animator Pop(SceneObject target, float popScale = 1.35f)
    {
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("NewScore", AnimationClip.ScalePop("NewScore", 0.25f, popScale));
        controller.AddState("New Score Loop", AnimationClip.Pulse("New Score Loop", 0.94f, 1.12f, 0.8f));
        controller.AddState("Warning", AnimationClip.ShowAndFade("Warning", 0.12f, 1.3f, 0.5f));
        controller.AddTransition("NewScore", "Idle", exitTime: 1f);
        var animator = target.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
