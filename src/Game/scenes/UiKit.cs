using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Marlow;

/// <summary>Small builders for the game's screens, so every panel shares one look.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#2b2240");
    public static readonly Color Cream = Color.FromHex("#fff8ec");
    public static readonly Color Gold = Color.FromHex("#ffc53d");
    public static readonly Color Coral = Color.FromHex("#ff6f59");
    public static readonly Color Mint = Color.FromHex("#43c59e");
    public static readonly Color Sky = Color.FromHex("#4d9de0");
    public static readonly Color Shade = new(0.08f, 0.06f, 0.15f, 0.62f);

    /// <summary>An empty rectangle under <paramref name="parent"/>.</summary>
    public static SceneObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Place(anchor, position, size);
        return o;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static SceneObject Fill(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Stretch();
        return o;
    }

    public static Label Text(string name, Transform parent, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, bool bold = true, TextAlign align = TextAlign.MiddleCenter)
    {
        var o = Node(name, parent, anchor, position, box);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Bold = bold;
        l.Align = align;
        l.Color = color ?? Cream;
        l.Wrap = false;
        l.Effect = TextEffect.Shadow;
        l.EffectColor = new Color(0.1f, 0.05f, 0.2f, 0.45f);
        l.EffectDistance = new Vector2(0, -size * 0.06f);
        return l;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 48)
    {
        var o = Node(name, parent, anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A rounded button with a caption; <paramref name="onClick"/> runs on a full click.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, float textSize = 80)
    {
        var bg = Panel(name, parent, anchor, position, size, color, MathF.Min(size.Y / 2, 70));
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(onClick);
        button.OnClick.AddListener(ClickSound);
        var label = Text(name + "Text", bg.Transform, caption, textSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>Every button clicks audibly.</summary>
    public static void ClickSound()
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(sound.button, false, true, 1f);
    }

    /// <summary>An animator with the pop every label of the round plays ("NewScore") and a looping glow for new bests.</summary>
    public static Animator Pop(SceneObject target)
    {
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("NewScore", AnimationClip.ScalePop("NewScore", 0.25f, 1.35f));
        controller.AddState("New Score Loop", AnimationClip.Pulse("New Score Loop", 0.94f, 1.12f, 0.8f));
        controller.AddState("Warning", AnimationClip.ShowAndFade("Warning", 0.12f, 1.3f, 0.5f));
        controller.AddTransition("NewScore", "Idle", exitTime: 1f);
        var animator = target.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
