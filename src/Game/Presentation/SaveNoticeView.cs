using System.Numerics;
using Engine;
using Engine.UI;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// Tells the player about a save problem (<see cref="DataManager.Notice"/>): a short card at the top, on top of
/// every panel, that fades in, stays <see cref="ShowSeconds"/> of uncovered screen and fades out, or goes at a tap.
/// Each notice is shown once; a scene reload while one is up shows it again in the new scene. For as long as the
/// progress does not reach the disk (<see cref="DataManager.Problem"/>) a small "NOT SAVED" badge stays at the top
/// of the lobby and the round; a tap on it brings the card back.
/// </summary>
public sealed class SaveNoticeView : Component
{
#pragma warning disable IDE1006 // scene values
    public SceneObject? card;
    public Label? title;
    public Label? body;
    public CanvasGroup? group;
    public SceneObject? badge;
#pragma warning restore IDE1006

    /// <summary>The badge's words.</summary>
    public const string BadgeText = "NOT SAVED";

    /// <summary>Seconds a notice stays fully shown.</summary>
    public const float ShowSeconds = 9f;

    private const float FadeSeconds = 0.35f;

    private SaveNotice? shown;
    private float age;

    /// <summary>The notice on screen, if any.</summary>
    public SaveNotice? Shown => shown;

    protected override void Start()
    {
        card?.SetActive(false);
        badge?.SetActive(false);
    }

    protected override void Update()
    {
        var data = DataManager.Instance;
        bool problem = data?.Problem != null;
        if (badge != null && badge.ActiveSelf != problem) badge.SetActive(problem);
        if (shown != null && data?.Notice != shown)
        {
            // Withdrawn (the save went through after all).
            shown = null;
            card?.SetActive(false);
        }
        if (shown == null)
        {
            shown = data?.Notice;
            if (shown == null) return;
            age = 0;
            if (title != null) title.Text = shown.Title;
            if (body != null) body.Text = shown.Body;
            card?.SetActive(true);
        }
        // Under the loading cover the card fades in and stays: its time starts once the screen is uncovered.
        bool covered = UIManager.Instance?.Popup_Loading is { ActiveInHierarchy: true };
        age = covered ? MathF.Min(age + Time.DeltaTime, FadeSeconds) : age + Time.DeltaTime;
        if (group != null) group.Alpha = MathX.Clamp01(MathF.Min(age, ShowSeconds + FadeSeconds - age) / FadeSeconds);
        if (age >= ShowSeconds + FadeSeconds) Dismiss();
    }

    /// <summary>The card's tap: the notice goes at once.</summary>
    public void Dismiss()
    {
        if (shown == null) return;
        if (DataManager.Instance?.Notice == shown) DataManager.Instance.DismissNotice();
        shown = null;
        card?.SetActive(false);
    }

    /// <summary>The notice's own canvas, above the panels and the loading cover.</summary>
    public static SaveNoticeView Build(World world)
    {
        var root = world.Create("SaveNotice");
        root.AddComponent<Canvas>().SortOrder = 60;
        var view = root.AddComponent<SaveNoticeView>();
        var panel = Panel(root.Transform, "SaveNoticeCard", Place.At(Anchors.Top, 0, -312, 1020, 250), new Color(0.17f, 0.13f, 0.3f, 0.97f), 44);
        var button = panel.SceneObject.AddComponent<Button>();
        button.TargetGraphic = panel;
        button.OnClick.AddListener(view.Dismiss);
        var stripe = Panel(panel.Transform, "Stripe", Place.At(Anchors.Left, 22, 0, 16, 190), Coral, 8);
        stripe.RaycastTarget = false;
        view.title = Text(panel.Transform, "SaveNoticeTitle", "", 50, Place.At(Anchors.Top, 10, -52, 920, 64), Gold, align: TextAlign.MiddleLeft);
        view.title.RaycastTarget = false;
        view.body = Text(panel.Transform, "SaveNoticeBody", "", 36, Place.At(Anchors.Middle, 10, -30, 920, 150), Cream, bold: false, align: TextAlign.UpperLeft);
        view.body.Wrap = true;
        view.body.ShrinkToFit = true;
        view.body.RaycastTarget = false;
        view.group = panel.SceneObject.AddComponent<CanvasGroup>();
        view.card = panel.SceneObject;

        // Between the best and coin pills of the header, clear of the score and the hearts.
        var badge = Panel(root.Transform, "SaveBadge", Place.At(Anchors.Top, 0, -90, 310, 92), Coral, 46);
        var tap = badge.SceneObject.AddComponent<Button>();
        tap.TargetGraphic = badge;
        tap.OnClick.AddListener(() => DataManager.Instance?.TellProblemAgain());
        var words = Text(badge.Transform, "SaveBadgeText", BadgeText, 40, Place.At(Anchors.Middle, 0, 0, 290, 80));
        words.RaycastTarget = false;
        CaptionFor(words, Coral);
        view.badge = badge.SceneObject;
        return view;
    }
}
