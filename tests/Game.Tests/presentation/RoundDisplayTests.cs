using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.presentation;

/// <summary>What the player sees in a round, as the screens draw it: the score, the landing words, the best mark.</summary>
public sealed class RoundDisplayTests : IDisposable
{
    private readonly SceneRun run = new();

    public void Dispose() => run.Dispose();

    private GameHarness H => run.H;

    private UiDrawList Drawn => ((HeadlessRenderer)H.World.Renderer!).Ui;

    /// <summary>The box (window pixels, origin bottom-left) round every piece of text drawn that reads <paramref name="text"/>, its outline included; null if none.</summary>
    private Rect? TextBox(string text)
    {
        Rect? box = null;
        foreach (var c in Drawn.Commands)
        {
            if (c.Kind != UiCommandKind.Text || c.Text != text) continue;
            box = box is { } b ? Rect.MinMax(MathF.Min(b.X, c.Rect.X), MathF.Min(b.Y, c.Rect.Y), MathF.Max(b.XMax, c.Rect.XMax), MathF.Max(b.YMax, c.Rect.YMax)) : c.Rect;
        }
        return box;
    }

    /// <summary>Where a world point falls in the window, in pixels from the bottom-left.</summary>
    private static Vector2 OnScreen(Vector3 world)
    {
        var v = Camera.Main!.WorldToViewportPoint(world);
        return new Vector2(v.X * Screen.Width, v.Y * Screen.Height);
    }

    /// <summary>The window rectangle round a drawn part of the scene (its world box's corners, projected).</summary>
    private static Rect OnScreen(MeshRenderer part)
    {
        var b = part.WorldBounds;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = OnScreen(corner);
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static Rect ScreenRect(SceneObject ui)
    {
        var rect = ui.GetComponent<UIRect>()!;
        return rect.WorldRect.Scaled(rect.Canvas!.ScaleFactor);
    }

    /// <summary>Where in the frame's drawing order the fill of <paramref name="panel"/> comes (-1 if it was not drawn).</summary>
    private int DrawnAt(Image panel)
    {
        var at = ScreenRect(panel.SceneObject);
        var commands = Drawn.Commands;
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Kind == UiCommandKind.Fill && commands[i].Rect == at) return i;
        return -1;
    }

    private int DrawnAt(string text)
    {
        var commands = Drawn.Commands;
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Kind == UiCommandKind.Text && commands[i].Text == text) return i;
        return -1;
    }

    [Fact]
    public void The_miss_that_costs_the_last_heart_is_drawn_under_the_revive_card()
    {
        run.DieOnce();
        Assert.True(Ui.Revive_UI!.ActiveInHierarchy);
        var card = GameHarness.Child(Ui.Revive_UI, "ReviveCard").GetComponent<Image>()!;
        H.Step(); // the frame that draws the card it opened
        int framesWithBoth = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            int word = DrawnAt(LandingFeedback.MissWord), panel = DrawnAt(card);
            Assert.True(panel >= 0, "the revive card is not drawn");
            if (word < 0) break; // the word has faded
            framesWithBoth++;
            Assert.True(word < panel, $"MISS is drawn over the revive card ({word} after {panel})");
            H.Step();
        }
        Assert.True(framesWithBoth > 0, "MISS was not shown as the revive card opened");
    }

    [Theory]
    [InlineData(888)]
    [InlineData(1_234)]
    public void A_score_of_three_digits_and_more_stays_clear_of_the_players_chip_and_of_the_crane(int points)
    {
        run.StartRound();
        Scores.HighScore = 9_999; // so the best pill shows other digits than the score
        Scores.AddScore(points);
        var text = points.ToString("N0", System.Globalization.CultureInfo.CurrentCulture);
        var crane = Crane;
        var top = crane.cubeOnTop!.GetComponent<MeshRenderer>()!;
        // Over more than a whole bob of the crane's top and swing of its rope.
        for (int frame = 0; frame < 5 * 60; frame++)
        {
            H.Step();
            var score = TextBox(text) ?? throw new InvalidOperationException($"the score {text} is not drawn");
            Assert.True(score.Width > 0 && score.Height > 0);
            Assert.False(score.Overlaps(ScreenRect(Ui.profile!)), $"the score covers the player's chip at frame {frame}");
            Assert.False(score.Overlaps(OnScreen(top)), $"the score covers the crane's top at frame {frame}");
            // The rope, from where it hangs to the hook: a line a few pixels thick.
            Vector2 from = OnScreen(crane.rope!.Transform.Position), to = OnScreen(crane.hook!.Transform.Position);
            for (int k = 0; k <= 40; k++)
            {
                var p = Vector2.Lerp(from, to, k / 40f);
                Assert.False(score.Overlaps(new Rect(p.X - 3, p.Y - 3, 6, 6)), $"the score covers the rope at frame {frame}");
            }
            Assert.False(score.Overlaps(OnScreen(crane.hook.GetComponent<MeshRenderer>()!)), $"the score covers the hook at frame {frame}");
        }
    }
}
