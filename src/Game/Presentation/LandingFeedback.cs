using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// Makes every drop read at a glance: a word above the tower's top — "PERFECT!" with the streak, a smaller "GOOD",
/// "MISS" — on a dark plate of its own, so it reads over the pale sky, the grass, the city and the night sky alike,
/// and a burst where the block touched, and, for a block that falls off unseen, its burst at the edge of the picture
/// where it left. With colour-blind-safe feedback on, each word carries its own mark (star, ring, cross) in
/// colours that stay apart for every kind of colour vision; with reduced motion the bursts are gentler.
/// </summary>
public sealed class LandingFeedback : Component
{
    public const string PerfectWord = "PERFECT!";
    public const string GoodWord = "GOOD";
    public const string MissWord = "MISS";

    /// <summary>Seconds a word stays up, fading over its last third.</summary>
    public const float WordTime = 0.9f;

    /// <summary>How far inside the picture's edge the burst of a block that fell out of sight is shown (share of the view).</summary>
    public const float EdgeInset = 0.08f;

    /// <summary>The widest a word is drawn (canvas units): longer ones shrink, so word and plate stay whole on screen.</summary>
    public const float WordWidth = 840;

    /// <summary>The plate behind the word: nearly opaque ink, so every word's colour stands out from it by 3:1 and more.</summary>
    public static readonly Color PlateColor = new(0.17f, 0.13f, 0.35f, 0.92f);

    // Scene references.
#pragma warning disable IDE1006 // scene references
    public SceneObject? wordRoot;
    public Label? word;
    public Image? mark;
    public Image? plate;
    public ParticleBurst? goodBurst;
    public ParticleBurst? missBurst;
    public SceneObject? missFlash;
#pragma warning restore IDE1006

    /// <summary>What the last word said, and its mark (null without one): for the tests and the showcase.</summary>
    public string? ShownWord => wordRoot is { ActiveSelf: true } && word != null ? word.PlainText : null;

    public Sprite? ShownMark => mark is { Enabled: true } ? mark.Sprite : null;

    private Routine? showing;
    private CubeController? judgedMiss;

    protected override void OnEnable()
    {
        CubeController.Judged += CubeController_Judged;
        CubeController.Fell += CubeController_Fell;
    }

    protected override void OnDisable()
    {
        CubeController.Judged -= CubeController_Judged;
        CubeController.Fell -= CubeController_Fell;
    }

    /// <summary>The look of each outcome: word, size, colour and mark, in the normal and the colour-blind-safe palette.</summary>
    public static (string Word, float Size, Color Color, Sprite Mark) Look(Landing landing, bool colorBlindSafe) => landing switch
    {
        Landing.Perfect => (PerfectWord, 120, UiKit.Gold, FeedbackArt.Star),
        Landing.Miss => (MissWord, 100, colorBlindSafe ? Color.FromHex("#e66100") : UiKit.Coral, FeedbackArt.Cross),
        _ => (GoodWord, 84, colorBlindSafe ? Color.FromHex("#5db8f0") : UiKit.Mint, FeedbackArt.Ring),
    };

    private void CubeController_Judged(CubeController block, Landing landing)
    {
        var at = block.Transform.Position;
        float h = PlayerController.height;
        if (landing == Landing.Miss)
        {
            judgedMiss = block;
            // The burst where the block struck the top: right where the player is looking.
            var other = block.oldCube != null ? block.oldCube.Transform.Position : at;
            var contact = new Vector3((at.X + other.X) / 2, (at.Y + other.Y) / 2, at.Z);
            Burst(missBurst, contact);
            Flash(contact);
            Say(landing, 0, contact + new Vector3(0, h, 0));
            return;
        }
        if (landing != Landing.Perfect) Burst(goodBurst, at + new Vector3(0, -h / 2, 0));
        var crane = GameManager.Instance?.playerController;
        // The seventh perfect in a row starts the streak over at once; it still reads as the seventh.
        int count = landing == Landing.Perfect && crane != null ? (crane.perfectCount == 0 ? 7 : crane.perfectCount) : 0;
        Say(landing, count, at + new Vector3(0, 2f * h, 0));
    }

    private void CubeController_Fell(CubeController block)
    {
        if (block == judgedMiss) return; // its miss was shown where it struck
        var cam = Camera.Main;
        if (cam == null) return;
        var at = InView(cam, block.Transform.Position, EdgeInset);
        Burst(missBurst, at);
        Flash(at);
        Say(Landing.Miss, 0, at + new Vector3(0, PlayerController.height, 0));
    }

    /// <summary>
    /// <paramref name="world"/> moved, at its own distance from the camera, to the nearest point that lies at least
    /// <paramref name="inset"/> of the view inside the picture's edges.
    /// </summary>
    public static Vector3 InView(Camera cam, Vector3 world, float inset)
    {
        var v = cam.WorldToViewportPoint(world);
        float depth = MathF.Max(v.Z, cam.NearClip + 1f);
        float x = Math.Clamp(v.X, inset, 1 - inset), y = Math.Clamp(v.Y, inset, 1 - inset);
        float halfH = cam.Orthographic ? cam.OrthographicSize : MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad) * depth;
        float halfW = halfH * cam.Aspect;
        var t = cam.Transform;
        return t.Position + t.Forward * depth + t.Right * ((x - 0.5f) * 2 * halfW) + t.Up * ((y - 0.5f) * 2 * halfH);
    }

    private static void Burst(ParticleBurst? burst, Vector3 at)
    {
        if (burst == null) return;
        burst.Transform.Position = at;
        burst.Play();
    }

    private void Flash(Vector3 at)
    {
        if (missFlash == null || Accessibility.ReducedMotion) return;
        missFlash.Transform.Position = at;
        missFlash.SetActive(false);
        missFlash.SetActive(true);
    }

    private void Say(Landing landing, int count, Vector3 anchor)
    {
        if (wordRoot == null || word == null) return;
        bool safe = Accessibility.ColorBlindSafe;
        var look = Look(landing, safe);
        // The streak rides on the word, a size smaller: "PERFECT! ×3".
        word.Text = count >= 2 ? look.Word + " <size=" + (int)(look.Size * 0.7f) + ">×" + count + "</size>" : look.Word;
        word.FontSize = look.Size;
        word.Color = look.Color;
        float wordWidth = MathF.Min(word.PreferredSize.X, WordWidth);
        if (mark != null)
        {
            mark.Sprite = look.Mark;
            mark.Color = look.Color;
            mark.Enabled = safe;
            if (mark.GetComponent<UIRect>() is { } markRect)
                markRect.AnchoredPosition = new Vector2(-wordWidth / 2 - 70, 0);
        }
        if (plate?.GetComponent<UIRect>() is { } plateRect)
        {
            // Round the word and, with colour-blind-safe feedback, its mark on the left.
            float left = -wordWidth / 2 - (safe ? 125 : 0) - 34, right = wordWidth / 2 + 34;
            plateRect.AnchoredPosition = new Vector2((left + right) / 2, 0);
            plateRect.SizeDelta = new Vector2(right - left, look.Size * 1.3f);
            plate.CornerRadius = look.Size * 0.4f;
        }
        StopRoutine(showing);
        wordRoot.SetActive(true);
        showing = StartRoutine(Show(anchor));
    }

    private IEnumerator Show(Vector3 anchor)
    {
        var group = wordRoot!.GetComponent<CanvasGroup>();
        float elapsed = 0;
        while (elapsed < WordTime)
        {
            float t = elapsed / WordTime;
            float pop = elapsed < 0.12f ? MathX.Lerp(1.35f, 1f, elapsed / 0.12f) : 1f;
            wordRoot.Transform.LocalScale = new Vector3(pop, pop, 1);
            Place(anchor + new Vector3(0, 1.5f * t, 0), pop);
            if (group != null) group.Alpha = t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f;
            elapsed += Time.DeltaTime;
            yield return null;
        }
        wordRoot.SetActive(false);
    }

    /// <summary>Puts the word where <paramref name="world"/> falls on the screen, kept whole inside it with its plate.</summary>
    private void Place(Vector3 world, float scale)
    {
        var cam = Camera.Main;
        var rect = wordRoot!.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (cam == null || rect == null || canvas == null) return;
        var v = cam.WorldToViewportPoint(world);
        var bounds = canvas.Bounds;
        float left = -rect.SizeDelta.X / 2, right = rect.SizeDelta.X / 2, halfH = rect.SizeDelta.Y / 2;
        if (plate?.GetComponent<UIRect>() is { } p)
        {
            // The plate reaches further left than the word when it holds the colour-blind mark.
            left = MathF.Min(left, p.AnchoredPosition.X - p.SizeDelta.X / 2);
            right = MathF.Max(right, p.AnchoredPosition.X + p.SizeDelta.X / 2);
        }
        (left, right, halfH) = (left * scale, right * scale, halfH * scale); // the pop grows it about its middle
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(
            Math.Clamp(v.X * bounds.Width, -left, MathF.Max(-left, bounds.Width - right)),
            Math.Clamp(v.Y * bounds.Height, halfH, MathF.Max(halfH, bounds.Height - halfH)));
    }

    private static ParticleBurst MakeBurst(World world, string name, int count, float size, float speed, float lifetime, float gravity, Color start, Color end)
    {
        var o = world.Create(name);
        var burst = o.AddComponent<ParticleBurst>();
        burst.Count = count;
        burst.StartSize = size;
        burst.StartSpeed = speed;
        burst.Lifetime = lifetime;
        burst.GravityModifier = gravity;
        burst.StartColor = start;
        burst.EndColor = end;
        o.AddComponent<GentleParticles>();
        return burst;
    }

    /// <summary>Builds the feedback on its own canvas over the round (under every card and panel) and its bursts in the world.</summary>
    public static LandingFeedback Build(World world)
    {
        var root = world.Create("LandingFeedback");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = ScreensBuilder.RoundWordsSortOrder;
        var feedback = root.AddComponent<LandingFeedback>();

        var holder = UiKit.Node(root.Transform, "FeedbackWord", Engine.UI.Place.At(Anchors.BottomLeft, 0, 0, 900, 150));
        holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var plate = UiKit.Panel(holder.Transform, "WordPlate", Engine.UI.Place.At(Anchors.Middle, 0, 0, 900, 150), PlateColor, 40);
        plate.RaycastTarget = false;
        var label = UiKit.Text(holder.Transform, "Word", "", 120, Engine.UI.Place.At(Anchors.Middle, 0, 0, WordWidth, 150));
        label.Effect = TextEffect.Outline;
        label.EffectColor = new Color(0.17f, 0.13f, 0.35f, 0.95f);
        label.RaycastTarget = false;
        label.ShrinkToFit = true;
        // The mark stands left of the word, so it shows on its own beside any word length.
        var mark = UiKit.Node(holder.Transform, "Mark", Engine.UI.Place.At(Anchors.Middle, -330, 0, 110, 110)).AddComponent<Image>();
        mark.RaycastTarget = false;
        mark.Enabled = false;
        holder.SetActive(false);
        feedback.wordRoot = holder;
        feedback.word = label;
        feedback.mark = mark;
        feedback.plate = plate;

        // A flat ring of dust round the block's foot for a good landing; orange debris for a miss.
        feedback.goodBurst = MakeBurst(world, "GoodBurst", 22, 0.9f, 7, 0.5f, 0, new Color(1, 1, 1, 0.85f), new Color(1, 1, 1, 0));
        feedback.goodBurst.SpreadAngle = 88;
        feedback.missBurst = MakeBurst(world, "MissBurst", 40, 1.1f, 14, 0.7f, 1.2f, Color.FromHex("#ff9f43"), new Color(0.35f, 0.32f, 0.38f, 0));

        // A jagged flash facing the camera where the block struck, gone again in a moment.
        var flash = world.Create("MissFlash");
        flash.AddComponent<LookAtCamera>();
        flash.AddComponent<ObjectDisable>();
        var face = new SceneObject("Face", flash.Transform);
        face.Transform.LocalRotation = Rotations.Euler(0, 180, 0); // the quad faces −z; the billboard turns +z to the camera
        var fr = face.AddComponent<MeshRenderer>();
        fr.Mesh = Meshes.Quad(new Vector2(9, 9));
        fr.SharedMaterial = new Material(Color.FromHex("#ffd166"), FeedbackArt.Flash) { Name = "miss flash", Lit = false, Transparent = true };
        fr.CastShadows = false;
        face.AddComponent<Engine.Animation.ClipPlayer>().Clips.Add(new Engine.Animation.AnimationClip("Flash").Key(Engine.Animation.AnimatedProperty.Scale, (0, 0.2f), (0.08f, 1.1f), (0.25f, 0.9f), (0.35f, 0f)));
        flash.SetActive(false);
        feedback.missFlash = flash;
        return feedback;
    }
}
