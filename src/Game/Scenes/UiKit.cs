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
    public static readonly Color Ink = UiFactory.Ink;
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
        Style(l, size);
        return l;
    }

    // One line with a soft drop shadow: the look of every label of the game.
    private static void Style(Label l, float size)
    {
        l.Wrap = false;
        l.Effect = TextEffect.Shadow;
        l.EffectColor = new Color(0.1f, 0.05f, 0.2f, 0.45f);
        l.EffectDistance = new Vector2(0, -size * 0.06f);
    }

    /// <summary>A rounded panel of one colour.</summary>
    public static Image Panel(Transform parent, string name, Place place, Color color, float radius = 48) =>
        UiFactory.Image(parent, name, place, color, cornerRadius: radius);

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> runs on a full click.</summary>
    public static Button Button(Transform parent, string name, string caption, Place place,
        Color color, Action onClick, float textSize = 80)
    {
        var button = UiFactory.Button(parent, name, caption, place, color, onClick, cornerRadius: MathF.Min(place.Size.Y / 2, 70), fontSize: textSize);
        button.OnClick.AddListener(ClickSound);
        var label = UiFactory.CaptionOf(button)!;
        // The game's caption: named after its button, in the game's shadowed text, at its own size however long.
        label.SceneObject.Name = name + "Text";
        label.ShrinkToFit = false;
        Style(label, textSize);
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
    public static Color CaptionOn(Color fill) => Contrast.Worst(Ink, fill) >= Contrast.Worst(Cream, fill) ? Ink : Cream;

    /// <summary>
    /// A row of hearts, as the round's lives and a character's lives are shown: the row (named "Life", laid out by
    /// <paramref name="align"/>) and the heart template of <paramref name="heartSize"/> that its owner copies into it.
    /// </summary>
    public static (SceneObject Row, SceneObject Heart) HeartsRow(Transform parent, Place place, LayoutAlign align, float heartSize)
    {
        var hearts = Node(parent, "Life", place);
        var row = hearts.AddComponent<HorizontalLayout>();
        row.Spacing = 12;
        row.Alignment = align;
        row.StretchChildren = false;
        var heart = SceneObject.CreateTemplate("Heart");
        heart.AddComponent<UIRect>().Place(Place.At(Anchors.Middle, 0, 0, heartSize, heartSize));
        var heartImage = heart.AddComponent<Image>();
        heartImage.Sprite = IconArt.Heart;
        heartImage.RaycastTarget = false;
        return (hearts, heart);
    }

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
