using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Presentation;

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

    /// <summary>Where in the frame's drawing order the text <paramref name="text"/> itself comes, after its outline (-1 if not drawn).</summary>
    private int DrawnAt(string text)
    {
        var commands = Drawn.Commands;
        for (int i = commands.Count - 1; i >= 0; i--)
            if (commands[i].Kind == UiCommandKind.Text && commands[i].Text == text) return i;
        return -1;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_landing_word_is_drawn_on_its_plate_and_stands_out_from_it_by_three_to_one(bool colourBlindSafe)
    {
        if (colourBlindSafe) Accessibility.ToggleColorBlindSafe();
        StartWithBest(0);
        var feedback = H.World.FindAll<LandingFeedback>().Single();
        foreach (var (offset, word) in new[] { (0f, LandingFeedback.PerfectWord), (1.6f, LandingFeedback.GoodWord), (3.4f, LandingFeedback.MissWord) })
        {
            bool judged = false;
            void Seen(CubeController b, Landing l) => judged = true;
            CubeController.Judged += Seen;
            try
            {
                var top = run.Top()!;
                float side = MathF.Abs(top.Transform.Position.X + offset) > 4.5f ? -offset : offset;
                float fall = (run.WaitForHanging().Transform.Position.Y - top.Transform.Position.Y - PlayerController.height) / 70f;
                run.DropAt(() => top.Transform.Position.X + side, lead: MathF.Max(0, fall));
                H.StepUntil(() => judged, 5);
                H.Step(2);
                int text = DrawnAt(word), plate = DrawnAt(feedback.plate!);
                Assert.True(text >= 0, $"{word} is not drawn");
                Assert.True(plate >= 0 && plate < text, $"{word} is not drawn on its plate");
                var (textCommand, plateCommand) = (Drawn.Commands[text], Drawn.Commands[plate]);
                Assert.True(plateCommand.Rect.Contains(textCommand.Rect.Min) && plateCommand.Rect.Contains(textCommand.Rect.Min + textCommand.Rect.Size),
                    $"{word} sticks out of its plate");
                Assert.InRange(plateCommand.Rect.X, 0, plateCommand.Rect.XMax);
                Assert.InRange(plateCommand.Rect.XMax, plateCommand.Rect.X, Screen.Width); // whole on the screen
                // The plate lets a little of the sky through: over white and over black alike, the word stands out.
                float contrast = Contrast.Worst(textCommand.Color, plateCommand.Color);
                Assert.True(contrast >= 3f, $"{word} stands out from its plate by only {contrast:F2}");
                run.WaitForNext();
            }
            finally
            {
                CubeController.Judged -= Seen;
            }
        }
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

    private BestMark Mark => H.World.FindAll<BestMark>().Single();

    /// <summary>Where the mark's line is drawn: its height in window pixels, or null while it is not drawn.</summary>
    private float? DrawnMarkY() =>
        DrawnAt(Mark.line!) >= 0 ? ScreenRect(Mark.line!.SceneObject).Center.Y : null;

    /// <summary>Where the top face of the tower's top storey (or a storey so many higher) falls on the screen, in window pixels from the bottom.</summary>
    private float TopFaceY(int storeysHigher = 0) =>
        OnScreen(run.Top()!.Transform.Position + new Vector3(0, PlayerController.height * (0.5f + storeysHigher), 0)).Y;

    /// <summary>PLAY in the lobby with a best of <paramref name="best"/>, and the base block standing.</summary>
    private void StartWithBest(int best)
    {
        run.WaitForLobby();
        H.StepUntil(() => !run.Covered, 15);
        Scores.HighScore = best;
        H.TapOn(Ui.playBtn!);
        H.StepUntil(() => Gm.GameState == GameState.Playing, 6);
        run.DropAt(0);
        run.WaitForNext();
    }

    [Fact]
    public void The_best_mark_stands_where_the_top_reaches_at_the_best_and_cheers_once_when_the_tower_passes_it()
    {
        StartWithBest(3);
        int cheers() => run.Audio.History.Count(p => p.Clip == Sounds.congra.clip);
        int before = cheers();
        for (int storey = 1; storey <= 2; storey++)
        {
            run.DropBeside(0);
            // Below the best: the mark is drawn above the top, a storey higher for every point still to go.
            float expected = TopFaceY(3 - storey);
            Assert.True(expected > TopFaceY() + 10);
            Assert.InRange(DrawnMarkY()!.Value, expected - 3, expected + 3);
            Assert.Equal("BEST 3", Mark.label!.Text);
        }

        run.DropBeside(0); // level with the best
        Assert.Equal(3, Scores.Score);
        Assert.InRange(DrawnMarkY()!.Value - TopFaceY(), -3, 3);
        Assert.Equal(before, cheers());

        run.DropBeside(0); // past it
        Assert.Equal(4, Scores.Score);
        Assert.Equal((true, BestMark.PassedWord), (Mark.Passed, Mark.label!.Text));
        Assert.Equal(before + 1, cheers());
        H.StepSeconds(BestMark.CueTime + 0.1f);
        Assert.Null(DrawnMarkY());
        run.DropBeside(0);
        Assert.Null(DrawnMarkY());
        Assert.Equal(before + 1, cheers());
    }

    [Fact]
    public void A_first_round_without_a_best_has_no_mark_and_no_cheer()
    {
        StartWithBest(0);
        run.DropBeside(0);
        run.DropBeside(0);
        Assert.Equal(2, Scores.Score);
        Assert.Null(DrawnMarkY());
        Assert.False(Mark.Passed);
        Assert.DoesNotContain(run.Audio.History, p => p.Clip == Sounds.congra.clip);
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
