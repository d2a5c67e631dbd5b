using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// The player's best, on the tower: a line across the picture at the height the tower's top reaches when the round
/// scores the best of the rounds before, with "BEST" and the number at its end, shown while the tower is below it
/// (and the line is in the picture). When the tower passes it, the line flashes, the label says "NEW BEST!" and a
/// cheer plays, and then the mark is gone for the rest of the round. A first round, with no best yet, has no mark.
/// </summary>
public sealed class BestMark : Component
{
    public const string PassedWord = "NEW BEST!";

    /// <summary>Seconds the cue of a passed best stays up, fading over its second half.</summary>
    public const float CueTime = 1.4f;

#pragma warning disable IDE1006 // scene references
    public SceneObject? markRoot;
    public Image? line;
    public Label? label;
#pragma warning restore IDE1006

    /// <summary>The best this round has to beat (the best when it began); 0 when there is none.</summary>
    public int Target { get; private set; }

    /// <summary>True once this round has passed its best (the cue has been given).</summary>
    public bool Passed { get; private set; }

    /// <summary>The world height of the mark: where the top of the tower's <see cref="Target"/>-th storey stands; NaN without a tower.</summary>
    public float Height { get; private set; } = float.NaN;

    private bool inRound;
    private Routine? cue;
    private readonly Color lineColor = UiKit.Gold.WithAlpha(0.9f);

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        ScoreManager.HighscoreUpdated += ScoreManager_HighscoreUpdated;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        ScoreManager.HighscoreUpdated -= ScoreManager_HighscoreUpdated;
    }

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (GameManager.BeginsRound(newState, oldState))
        {
            // A new round: its best to beat is the best as it stands now.
            Target = ScoreManager.Instance?.HighScore ?? 0;
            Passed = false;
            inRound = true;
            StopRoutine(cue);
            cue = null;
            if (label != null) label.Text = "BEST " + Target.ToString("N0", CultureInfo.CurrentCulture);
        }
        else if (newState == GameState.GameOver)
        {
            inRound = false;
        }
    }

    private void ScoreManager_HighscoreUpdated(int newHighScore)
    {
        if (!inRound || Passed || Target <= 0 || newHighScore <= Target) return;
        Passed = true;
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(sound.congra, false, true, 1f);
        if (label != null) label.Text = PassedWord;
        cue = StartRoutine(Cue());
    }

    protected override void LateUpdate()
    {
        Height = MarkHeight();
        if (cue != null) return; // the cue places itself
        bool show = inRound && !Passed && Target > 0 && !float.IsNaN(Height) && Place(Height);
        if (markRoot != null && markRoot.ActiveSelf != show) markRoot.SetActive(show);
    }

    /// <summary>The height of the top of the <see cref="Target"/>-th storey over the tower's base, in the world.</summary>
    private float MarkHeight()
    {
        var baseBlock = GameManager.Instance?.playerController?.character;
        if (baseBlock == null || baseBlock.IsDestroyed || baseBlock.GetComponent<CubeController>() is not { cubeNumber: 1 }) return float.NaN;
        float h = PlayerController.height;
        return baseBlock.Transform.Position.Y + h / 2 + Target * h;
    }

    /// <summary>Puts the mark where <paramref name="height"/> falls on the screen; false when that is outside the picture.</summary>
    private bool Place(float height)
    {
        var cam = Camera.Main;
        var rect = markRoot?.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (cam == null || rect == null || canvas == null) return false;
        var baseBlock = GameManager.Instance?.playerController?.character;
        var at = baseBlock != null ? baseBlock.Transform.Position : Vector3.Zero;
        var v = cam.WorldToViewportPoint(new Vector3(at.X, height, at.Z));
        if (v.Z <= 0 || v.Y < 0 || v.Y > 1) return false;
        var bounds = canvas.Bounds;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(bounds.Width / 2, v.Y * bounds.Height);
        return true;
    }

    /// <summary>The passed best: the line flashes white and fades with the label, which pops, following the tower up.</summary>
    private IEnumerator Cue()
    {
        markRoot?.SetActive(Place(Height));
        var group = markRoot?.GetComponent<CanvasGroup>();
        float elapsed = 0;
        while (elapsed < CueTime)
        {
            float t = elapsed / CueTime;
            if (!float.IsNaN(Height) && markRoot != null) markRoot.SetActive(Place(Height));
            if (line != null) line.Color = Color.Lerp(Color.White, lineColor, MathX.Clamp01(t * 3));
            float pop = elapsed < 0.15f ? MathX.Lerp(1.4f, 1f, elapsed / 0.15f) : 1f;
            if (label != null) label.Transform.LocalScale = new Vector3(pop, pop, 1);
            if (group != null) group.Alpha = t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f;
            elapsed += Time.DeltaTime;
            yield return null;
        }
        markRoot?.SetActive(false);
        if (group != null) group.Alpha = 1;
        if (line != null) line.Color = lineColor;
        if (label != null) label.Transform.LocalScale = Vector3.One;
        cue = null;
    }

    /// <summary>Builds the mark (hidden) on its own canvas under every card and panel, beneath the landing words.</summary>
    public static BestMark Build(World world)
    {
        var root = world.Create("BestMark");
        root.AddComponent<Canvas>().SortOrder = ScreensBuilder.RoundWordsSortOrder;
        var mark = root.AddComponent<BestMark>();

        var holder = UiKit.Node(root.Transform, "Mark", Engine.UI.Place.At(Anchors.BottomLeft, 0, 0, 1080, 110));
        holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // A dark edge under the gold line, so it reads on the pale sky as on the dark one.
        var edge = UiKit.Node(holder.Transform, "LineEdge", Engine.UI.Place.At(Anchors.Middle, 0, 0, 1080, 14)).AddComponent<Image>();
        edge.Color = new Color(0.17f, 0.13f, 0.35f, 0.55f);
        edge.RaycastTarget = false;
        var line = UiKit.Node(holder.Transform, "Line", Engine.UI.Place.At(Anchors.Middle, 0, 0, 1080, 7)).AddComponent<Image>();
        line.Color = mark.lineColor;
        line.RaycastTarget = false;
        var pill = UiKit.Panel(holder.Transform, "LabelPill", Engine.UI.Place.At(Anchors.Right, -170, 44, 300, 76), new Color(0.17f, 0.13f, 0.35f, 0.85f), 38);
        pill.RaycastTarget = false;
        var text = UiKit.Text(pill.Transform, "BestMarkText", "BEST", 44, Engine.UI.Place.At(Anchors.Middle, 0, 0, 280, 70), UiKit.Gold);
        text.RaycastTarget = false;
        text.ShrinkToFit = true;
        holder.SetActive(false);

        mark.markRoot = holder;
        mark.line = line;
        mark.label = text;
        return mark;
    }
}
