/*
 * Plays rounds in the loaded game scene and checks what the player sees and feels, and what the
 * comfort switches change. Tests that need a tower call StartWithBase first; DropAndRead then
 * releases the next block a set distance beside the top and returns the word and mark shown for
 * that drop, while LoseALifeAndMeasureTheShake follows the picture after a miss. Drops depend on
 * state left by the ones before, such as the streak, so their order within a test matters. The
 * accessibility toggles flip the current value, so tests that use them rely on the switches
 * starting off.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Marlow;
using static Game.Tests.Harness.SceneRun;

namespace Game.Tests.Presentation;

/// <summary>
/// How a round feels in the real scene: each drop's word and burst, a lost heart, the comfort switches, the clouds,
/// the effects the scene places and the gamepad.
/// </summary>
public sealed class GameFeelTests : IDisposable
{
    private readonly SceneRun run = new();

    public void Dispose() => run.Dispose();

    private GameHarness H => run.H;

    private LandingFeedback Feedback => H.World.FindAll<LandingFeedback>().Single();

    /// <summary>The round started and its base block standing.</summary>
    private void StartWithBase()
    {
        // The first tap only gives the round a tower top, without which run.Top() has nothing to
        // measure from; the last wait leaves a fresh block for the drop under test.
        run.StartRound();
        run.WaitForHanging();
        run.Tap();
        run.WaitForNext();
    }

    /// <summary>Halfway between the perfect and the landing tolerance of the next drop (both narrow as the tower climbs).</summary>
    private float GoodOffset()
    {
        // Reads the tolerances from the block that is about to be dropped. If Deviation gives 0.5
        // and FallBias 2.5, the result is 1.5: too far off for a perfect, near enough to land.
        var block = run.WaitForHanging();
        return (block.GetBiasDistance(Gm.Deviation) + block.GetBiasDistance(Gm.FallBias)) / 2;
    }

    /// <summary>A drop <paramref name="offset"/> beside the top, then what the feedback showed right after it was judged.</summary>
    private (string? Word, Sprite? Mark) DropAndRead(float offset)
    {
        bool judged = false;
        void Seen(CubeController b, Landing l) => judged = true;
        // Judged is a static event, so the handler must come off in the finally block even when a
        // wait fails, or it would still be called during later tests.
        CubeController.Judged += Seen;
        try
        {
            // With the top at X 2, an offset of 3.4 would aim at 5.4, past the 4.5 limit, so it
            // becomes -3.4 and the block goes to -1.4. The distance from the top stays the same.
            var top = run.Top()!;
            // Beside the top on the side the hook can reach.
            if (MathF.Abs(top.Transform.Position.X + offset) > 4.5f) offset = -offset;
            // The lead grows with the gap the block has to fall: a gap of 14 gives 0.2. A negative
            // gap is held at 0.
            float fall = (run.WaitForHanging().Transform.Position.Y - top.Transform.Position.Y - PlayerController.height) / 70f;
            run.DropAt(() => top.Transform.Position.X + offset, lead: MathF.Max(0, fall));
            H.StepUntil(() => judged, 5);
            // One more step lets the feedback show the judgement. Both values are read before the
            // wait for the next block, so they belong to this drop.
            H.Step();
            var seen = (Feedback.ShownWord, Feedback.ShownMark);
            run.WaitForNext();
            return seen;
        }
        finally
        {
            CubeController.Judged -= Seen;
        }
    }

    [Fact]
    public void Each_outcome_shows_its_own_word_with_the_streak_and_with_colour_blind_safe_feedback_its_own_mark()
    {
        StartWithBase();
        Assert.Equal(("PERFECT!", (Sprite?)null), DropAndRead(0));
        Assert.Equal("PERFECT! ×2", DropAndRead(0).Word);
        Assert.Equal("GOOD", DropAndRead(GoodOffset()).Word);

        Accessibility.ToggleColorBlindSafe();
        // Array elements are evaluated left to right, so these are three drops in that order. The
        // GOOD before them broke the streak, which is why this perfect carries no count.
        var marks = new[] { DropAndRead(0), DropAndRead(GoodOffset()), DropAndRead(3.4f) };
        Assert.Equal(["PERFECT!", "GOOD", "MISS"], marks.Select(m => m.Word));
        Assert.Equal([FeedbackArt.Star, FeedbackArt.Ring, FeedbackArt.Cross], marks.Select(m => m.Mark));
    }

    [Fact]
    public void A_miss_bursts_where_it_struck_and_in_the_picture()
    {
        StartWithBase();
        var burst = H.World.FindAll<ParticleBurst>().Single(b => b.Name == "MissBurst");
        var top = run.Top()!;
        Assert.Equal("MISS", DropAndRead(3.4f).Word);
        // The burst went off at the tower's top, not wherever the block ended up.
        var cam = Camera.Main!;
        var v = cam.WorldToViewportPoint(burst.Transform.Position);
        Assert.InRange(v.X, 0.05f, 0.95f);
        Assert.InRange(v.Y, 0.05f, 0.95f);
        Assert.InRange(burst.Transform.Position.Y, top.Transform.Position.Y - 1, top.Transform.Position.Y + PlayerController.height);
    }

    [Theory]
    [InlineData(0.5f, -0.4f)] // below the picture
    [InlineData(1.6f, 0.5f)] // off to the right
    [InlineData(0.5f, 0.5f)] // inside: stays where it is
    public void A_point_out_of_the_picture_is_brought_inside_its_edge_at_its_own_distance(float vx, float vy)
    {
        run.LoadLobby();
        var cam = Camera.Main!;
        var t = cam.Transform;
        // Reverses the projection to get a world point with a known place in the picture. For vx
        // 1.6 the point lies (1.6 - 0.5) × 2 = 2.2 half-widths to the right of the view's axis, at
        // depth 60.
        float depth = 60, halfH = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad) * depth, halfW = halfH * cam.Aspect;
        var world = t.Position + t.Forward * depth + t.Right * ((vx - 0.5f) * 2 * halfW) + t.Up * ((vy - 0.5f) * 2 * halfH);

        var inside = cam.WorldToViewportPoint(LandingFeedback.InView(cam, world, 0.1f));

        // The margin of 0.1 leaves a span from 0.1 to 0.9, so 1.6 becomes 0.9, -0.4 becomes 0.1
        // and 0.5 is kept.
        Assert.Equal(Math.Clamp(vx, 0.1f, 0.9f), inside.X, 3);
        Assert.Equal(Math.Clamp(vy, 0.1f, 0.9f), inside.Y, 3);
        Assert.Equal(depth, inside.Z, 2);
    }

    /// <summary>A life lost with lives to spare; the biggest shift of the picture meanwhile, in pixels of the 540 × 960 view.</summary>
    private float LoseALifeAndMeasureTheShake(out HeartFlash flash, out bool ghostShown)
    {
        StartWithBase();
        flash = H.World.FindAll<HeartFlash>().Single();
        var cam = Camera.Main!;
        // A copied world position, not the block itself, so a shift of its place in the picture
        // can come only from the camera.
        var mark = run.Top()!.Transform.Position;
        var steady = cam.WorldToViewportPoint(mark);
        int lives = PlayerController.life;
        bool ghost = false;
        float most = 0;
        // A local function cannot capture an out parameter, so Watch uses the locals f and ghost,
        // and ghostShown is set at the end.
        var f = flash;
        void Watch()
        {
            ghost |= f.ghost!.SceneObject.ActiveInHierarchy;
            var v = cam.WorldToViewportPoint(mark) - steady;
            // Turns fractions of the view into pixels: a sideways shift of 0.02 is 0.02 × 540 =
            // 10.8 pixels.
            most = MathF.Max(most, new Vector2(v.X * 540, v.Y * 960).Length());
        }
        run.Miss();
        // The life is already gone when Miss returns, so the loop measures the current frame
        // before it steps; stepping first would skip the start of the shake.
        Assert.Equal(lives - 1, PlayerController.life);
        for (int i = 0; i < 40; i++)
        {
            Watch();
            H.Step();
        }
        ghostShown = ghost;
        return most;
    }

    [Fact]
    public void A_lost_heart_is_felt_a_shake_of_ten_to_twenty_pixels_the_heart_fading_from_its_place_and_a_red_edge()
    {
        float shake = LoseALifeAndMeasureTheShake(out var flash, out bool ghost);
        Assert.InRange(shake, 10, 20);
        Assert.True(ghost);
        Assert.True(flash.LastFlashAlpha > 0);
    }

    [Fact]
    public void With_reduced_motion_the_picture_holds_still_and_nothing_flashes_while_the_heart_still_fades()
    {
        Accessibility.ToggleReducedMotion();
        float shake = LoseALifeAndMeasureTheShake(out var flash, out bool ghost);
        Assert.Equal(0, Camera.Main!.GetComponent<CameraController>()!.currentShakeDuration);
        Assert.True(shake < 2, $"the picture moved {shake:F1} px");
        Assert.Equal(0, flash.LastFlashAlpha);
        Assert.True(ghost);
        // Gentler bursts too.
        var miss = H.World.FindAll<ParticleBurst>().Single(b => b.Name == "MissBurst");
        Assert.True(miss.Count < 20);
    }

    [Fact]
    public void The_comfort_switches_are_set_from_their_settings_rows_and_kept()
    {
        run.LoadLobby();
        H.TapOn(GameHarness.Child(Ui.menuButtons!, "SettingsBtn"));
        H.Step();
        var panel = Ui.settingsUI!;
        foreach (var (row, read) in new (string, Func<bool>)[] { ("ReducedMotion", () => Accessibility.ReducedMotion), ("ColorBlind", () => Accessibility.ColorBlindSafe) })
        {
            var off = GameHarness.Child(panel, row + "OffBtn");
            var on = GameHarness.Child(panel, row + "OnBtn");
            // Each row shows the button for its present state: OffBtn is visible while the setting
            // is off, and tapping it turns the setting on and brings up OnBtn.
            Assert.Equal((true, false, false), (off.ActiveSelf, on.ActiveSelf, read()));
            H.TapOn(off);
            H.Step();
            Assert.Equal((false, true, true), (off.ActiveSelf, on.ActiveSelf, read()));
        }

        Preferences.Open(H.DataDir); // what the next launch reads
        Assert.Equal((1, 1), (Preferences.GetInt(Accessibility.REDUCED_MOTION_PREF_KEY), Preferences.GetInt(Accessibility.COLOR_BLIND_PREF_KEY)));
        Assert.True(Accessibility.ReducedMotion && Accessibility.ColorBlindSafe);

        H.TapOn(GameHarness.Child(panel, "ReducedMotionOnBtn"));
        H.Step();
        Assert.False(Accessibility.ReducedMotion);
        Assert.True(GameHarness.Child(panel, "ReducedMotionOffBtn").ActiveSelf);
    }

    [Fact]
    public void The_gamepad_drops_with_A_and_goes_back_with_B()
    {
        run.LoadLobby();
        H.TapOn(GameHarness.Child(Ui.menuButtons!, "SettingsBtn"));
        H.Step();
        Assert.True(Ui.settingsUI!.ActiveSelf);
        H.Press(Key.PadB);
        Assert.Equal((false, LobbyState.Lobby), (Ui.settingsUI.ActiveSelf, Ui.lobby_state));

        Ui.StartGame();
        H.StepUntil(() => Gm.GameState == GameState.Playing, 6);
        var block = run.WaitForHanging();
        H.Press(Key.PadA);
        Assert.False(block.isNewCube);
    }

    [Fact]
    public void Clouds_drift_behind_the_tower_never_between_it_and_the_camera()
    {
        StartWithBase();
        for (int i = 0; i < 15; i++) Crane.CreateCloud();
        H.Step(2);
        // Larger Z lies farther from the camera. Each cloud is judged by the smallest Z of its
        // meshes, since its centre could be behind the tower while a part reaches in front.
        float plane = Crane.Transform.Position.Z;
        var clouds = H.World.FindAll<BehindTheTower>();
        Assert.True(clouds.Count >= 30);
        foreach (var cloud in clouds)
        {
            float nearest = cloud.SceneObject.GetComponentsInChildren<MeshRenderer>().Min(r => r.WorldBounds.Min.Z);
            Assert.True(nearest > plane + 2.5f, $"a cloud reaches z {nearest:F1}, in front of the tower's back at {plane + 2.5f}");
        }
    }

    [Fact]
    public void A_miss_flash_turns_to_the_camera_and_switches_itself_off_two_seconds_after_it_shows()
    {
        StartWithBase();
        var flash = H.World.Objects.Single(o => o.Name == "MissFlash");
        DropAndRead(3.4f);
        H.StepUntil(() => flash.ActiveSelf, 1);
        H.Step();
        var toCamera = Vector3.Normalize(Camera.Main!.Transform.Position - flash.Transform.Position);
        // For unit vectors, a dot product above 0.999 means the directions differ by less than
        // about 2.6 degrees.
        Assert.True(Vector3.Dot(flash.Transform.Forward, toCamera) > 0.999f);
        H.StepSeconds(2.1f);
        Assert.False(flash.ActiveSelf);
    }

    [Fact]
    public void A_perfect_sends_a_coin_up_to_be_put_away_under_the_wallet_and_the_next_one_clears_it()
    {
        StartWithBase();
        var wallet = Wallet.Transform;
        Assert.Equal("PERFECT!", DropAndRead(0).Word);
        var coin = H.World.FindAll<CoinController>().Single();
        // It stands beside the storey that landed.
        Assert.InRange(coin.Transform.Position.Y - run.Top()!.Transform.Position.Y, -PlayerController.height, PlayerController.height * 1.5f);
        float lowest = coin.Transform.Position.Y, highest = lowest;
        for (int i = 0; i < 120 && coin.SceneObject.ActiveSelf; i++)
        {
            H.Step();
            // Leaves before reading the position once the coin is put away: it then hangs under
            // the wallet, and its height is no longer part of the rise.
            if (!coin.SceneObject.ActiveSelf) break;
            highest = MathF.Max(highest, coin.Transform.Position.Y);
        }
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.True(highest - lowest >= 9.5f, $"rose {highest - lowest:F1}");
        Assert.Same(wallet, coin.Transform.Parent);
        Assert.True(coin.GetComponent<BoxCollider>()!.Enabled);

        DropAndRead(0);
        H.Step();
        Assert.True(coin.IsDestroyed);
    }

    [Fact]
    public void The_sun_is_made_once_and_kept_across_the_reload_after_a_round()
    {
        run.StartRound();
        var sun = SkySun.Instance!;
        Ui.EndGame();
        H.StepSeconds(1.1f);
        Ui.RestartGame();
        H.StepSeconds(0.5f);
        Assert.False(sun.IsDestroyed);
        Assert.Single(H.World.FindAll<SkySun>());
        // Camera.Main is now the reloaded scene's camera, so the surviving sun must have been
        // given the new one instead of keeping the old.
        Assert.Same(Camera.Main, sun.look!.lookAtCamera);
    }
}
