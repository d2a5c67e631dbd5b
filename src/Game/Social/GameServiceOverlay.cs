using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Kits.GameService;
using static Marlow.UiKit;

namespace Marlow;

/// <summary>
/// The platform game service's own views, drawn in the window: its leaderboard (rank, player, score, the signed-in
/// player's row marked) and its achievements (progress and unlocked ones). Close or Escape dismisses them.
/// </summary>
public sealed class GameServiceOverlay : IGameServiceOverlay
{

    /// <summary>The leaderboard the view shows; the game sets its id (empty shows that there is none).</summary>
    public string LeaderboardId { get; set; } = "";

    /// <summary>
    /// The game's achievements in its order, with their titles: each is listed, locked until the service says
    /// otherwise. An id the service reports without a title here shows as itself.
    /// </summary>
    public OrderedDictionary<string, string> AchievementTitles { get; } = new(StringComparer.Ordinal);

    public void ShowLeaderboard(IGameService service)
    {
        var (overlay, content, status) = OpenList("GameServiceLeaderboard", "LEADERBOARD");
        if (LeaderboardId.Length == 0)
        {
            status.Text = "No leaderboard in this build.";
            return;
        }
        var me = service.PlayerId;
        service.LoadScores(LeaderboardId, scores =>
        {
            if (!IsAlive(overlay)) return; // closed before the answer came
            status.Text = scores.Count == 0 ? "No scores yet." : "";
            for (int i = 0; i < scores.Count; i++)
            {
                var s = scores[i];
                bool mine = s.PlayerId == me;
                var row = Row(content, i, mine);
                Cell(row, (i + 1).ToString(CultureInfo.InvariantCulture), 54, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(130, 90), TextAlign.MiddleCenter, true);
                Cell(row, mine ? "You" : Short(s.PlayerId), 46, new Vector2(0, 0.5f), new Vector2(360, 0), new Vector2(400, 90), TextAlign.MiddleLeft, mine);
                Cell(row, s.Value.ToString("N0", CultureInfo.InvariantCulture), 56, new Vector2(1, 0.5f), new Vector2(-140, 0), new Vector2(240, 90), TextAlign.MiddleRight, true).Color = Coral;
            }
        });
    }

    public void ShowAchievements(IGameService service)
    {
        var (overlay, content, status) = OpenList("GameServiceAchievements", "ACHIEVEMENTS");
        service.LoadAchievements(list =>
        {
            if (!IsAlive(overlay)) return;
            var rows = Merge(list);
            int unlocked = rows.Count(a => a.IsUnlocked);
            status.Text = rows.Count == 0 ? "No achievements yet." : "";
            for (int i = 0; i < rows.Count; i++)
            {
                var a = rows[i];
                var row = Row(content, i, a.IsUnlocked);
                var title = AchievementTitles.TryGetValue(a.Id, out var t) ? t : a.Id;
                Cell(row, title, 46, new Vector2(0, 0.5f), new Vector2(330, 22), new Vector2(600, 70), TextAlign.MiddleLeft, true)
                    .Color = a.IsUnlocked ? Ink : Ink.WithAlpha(0.55f);
                var bar = UiKit.Panel(row.Transform, "Progress", Place.At(Anchors.Left, 330, -32, 600, 22), Ink.WithAlpha(0.12f), 11);
                bar.RaycastTarget = false;
                float done = (float)Math.Clamp(a.PercentComplete / 100.0, 0, 1);
                if (done > 0)
                {
                    var fill = UiKit.Panel(bar.Transform, "Done", Place.At(Anchors.Left, 300 * done, 0, 600 * done, 22), a.IsUnlocked ? Mint : UiKit.Sky, 11);
                    fill.RaycastTarget = false;
                }
                Cell(row, a.IsUnlocked ? "✓" : Math.Floor(a.PercentComplete).ToString(CultureInfo.InvariantCulture) + "%", 50, new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(150, 90), TextAlign.MiddleCenter, true)
                    .Color = a.IsUnlocked ? Mint : Ink.WithAlpha(0.6f);
            }
            if (rows.Count > 0) Summary(overlay, string.Format(CultureInfo.InvariantCulture, "{0} of {1} unlocked", unlocked, rows.Count));
        });
    }

    /// <summary>
    /// Every achievement the game knows, in its order, with what the service holds for it; unlocked ones first, as
    /// the service's own view lists them. Achievements the service reports that the game does not know come last.
    /// </summary>
    private List<AchievementState> Merge(IReadOnlyList<AchievementState> reported)
    {
        var byId = new Dictionary<string, AchievementState>(StringComparer.Ordinal);
        foreach (var a in reported) byId[a.Id] = a;
        var rows = AchievementTitles.Keys.Select(id => byId.GetValueOrDefault(id) ?? new AchievementState(id, 0, false)).ToList();
        rows.AddRange(reported.Where(a => !AchievementTitles.ContainsKey(a.Id)));
        return rows.Where(a => a.IsUnlocked).Concat(rows.Where(a => !a.IsUnlocked)).ToList();
    }

    private static void Summary(ModalOverlay overlay, string text)
    {
        var card = overlay.SceneObject.Transform.Find("Card");
        if (card != null) ModalOverlay.CardText(card, "Summary", text, 44, new Vector2(0, -195), new Vector2(860, 56), alpha: 0.6f);
    }

    private static bool IsAlive(ModalOverlay overlay) => Component.IsAlive(overlay);

    private static (ModalOverlay Overlay, Transform Content, Label Status) OpenList(string name, string title)
    {
        var (overlay, card) = ModalOverlay.Open(name, new Vector2(960, 1600));
        overlay.onEscape = overlay.Close;
        ModalOverlay.CardText(card, "Title", title, 84, new Vector2(0, -105), new Vector2(860, 120), bold: true);
        var scroll = UiFactory.ScrollView(card, "List", Place.At(Anchors.Middle, 0, -10, 880, 1120), spacing: 12, background: Ink.WithAlpha(0.06f));
        var status = Text(scroll.Transform, "Status", "Loading…", 50, Place.At(Anchors.Middle, 0, 0, 820, 100), Ink.WithAlpha(0.55f), bold: false);
        status.Effect = TextEffect.None;
        Button(card, "CloseBtn", "CLOSE", Place.At(Anchors.Bottom, 0, 120, 420, 140), Coral, overlay.Close, 64);
        return (overlay, scroll.Content!.Transform, status);
    }

    private static SceneObject Row(Transform content, int index, bool marked)
    {
        var row = new SceneObject("Row" + index, content);
        row.AddComponent<UIRect>().StretchTop(130);
        var back = row.AddComponent<Image>();
        back.Color = marked ? Gold.WithAlpha(0.32f) : Ink.WithAlpha(0.07f);
        back.CornerRadius = 28;
        back.RaycastTarget = false;
        return row;
    }

    private static Label Cell(SceneObject row, string text, float size, Vector2 anchor, Vector2 position, Vector2 box, TextAlign align, bool bold)
    {
        var label = Text(row.Transform, "Cell", text, size, new Place(anchor, position, box), Ink, bold, align);
        label.Effect = TextEffect.None;
        label.ShrinkToFit = true;
        return label;
    }

    // Service ids are long; the start and the end tell players apart.
    private static string Short(string id) => id.Length <= 12 ? id : id[..6] + "…" + id[^4..];
}
